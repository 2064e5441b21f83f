namespace Ktp;

/// <summary>A handler of one message kind: the connection that received it and the decoded record.</summary>
public delegate void KtpHandler<in T>(KtpConnection sender, T record) where T : IKtpObject;
