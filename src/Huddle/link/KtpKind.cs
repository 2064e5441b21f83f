using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Ktp;

/// <summary>How a message kind travels.</summary>
public enum KtpTransport
{
    /// <summary>A framed TCP message, written with <see cref="KtpConnection.Write"/>.</summary>
    Tcp,

    /// <summary>
    /// An input that may be lost without harm, sent with <see cref="KtpConnection.WriteUdp"/>. Only
    /// these kinds are taken from a UDP datagram; any other kind there is dropped.
    /// </summary>
    UdpInput,
}

/// <summary>Which end writes a message kind; what a peer announces it understands is read from it.</summary>
public enum KtpSender
{
    /// <summary>The board writes it; phones read it.</summary>
    Board,

    /// <summary>A phone writes it; the board reads it.</summary>
    Phone,

    /// <summary>Either end, or neither (the close record is raised locally).</summary>
    Either,
}

/// <summary>
/// One row of the table of message kinds (<see cref="KtpKinds"/>): the type code, the record type and
/// its source-generated JSON contract, how the kind travels and which end writes it. The codec, the dispatch to
/// <see cref="KtpConnection.Subscribe{T}"/> handlers and the UDP input rule are all read from rows.
/// Make one with <see cref="Tcp{T}"/> or <see cref="UdpInput{T}"/>.
/// </summary>
public abstract class KtpKind
{
    private protected KtpKind(KtpObjectType code, Type recordType, KtpTransport transport, KtpSender sender)
    {
        Code = code;
        RecordType = recordType;
        Transport = transport;
        Sender = sender;
    }

    /// <summary>The type code on the wire.</summary>
    public KtpObjectType Code { get; }

    /// <summary>The record class the code names.</summary>
    public Type RecordType { get; }

    /// <summary>TCP, or UDP for an input.</summary>
    public KtpTransport Transport { get; }

    /// <summary>The end that writes it.</summary>
    public KtpSender Sender { get; }

    /// <summary>
    /// A kind beyond the twenty every peer knows (code from <see cref="KtpWire.FirstExtensionCode"/>):
    /// a peer that does not know it closes its link on it, so a connection writes it only to a peer
    /// that announced it in its <c>Join</c> or <c>Connected</c>.
    /// </summary>
    public bool IsExtension => (int)Code > KtpWire.LastCoreCode;

    /// <summary>A row for a kind that <paramref name="sender"/> writes over TCP.</summary>
    public static KtpKind<T> Tcp<T>(KtpObjectType code, JsonTypeInfo<T> json, KtpSender sender) where T : class, IKtpObject =>
        new(code, json, KtpTransport.Tcp, sender);

    /// <summary>A row for a phone's input, sent over the UDP channel.</summary>
    public static KtpKind<T> UdpInput<T>(KtpObjectType code, JsonTypeInfo<T> json) where T : class, IKtpObject =>
        new(code, json, KtpTransport.UdpInput, KtpSender.Phone);

    internal abstract IKtpObject Read(ReadOnlySpan<byte> payload);
    internal abstract void Write(Utf8JsonWriter writer, IKtpObject record);
    internal abstract void Raise(Delegate handlers, KtpConnection sender, IKtpObject record);

    public override string ToString() => $"{RecordType.Name} ({(int)Code})";
}

/// <inheritdoc cref="KtpKind"/>
public sealed class KtpKind<T> : KtpKind where T : class, IKtpObject
{
    private readonly JsonTypeInfo<T> json;

    internal KtpKind(KtpObjectType code, JsonTypeInfo<T> json, KtpTransport transport, KtpSender sender) : base(code, typeof(T), transport, sender)
    {
        this.json = json;
    }

    internal override IKtpObject Read(ReadOnlySpan<byte> payload)
    {
        try
        {
            return JsonSerializer.Deserialize(payload, json) ?? throw new JsonException("A record was expected, not null");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            // Whatever the library throws for a malformed payload is one kind of failure to the link.
            throw new JsonException($"Payload does not decode: {e.Message}", e);
        }
    }

    internal override void Write(Utf8JsonWriter writer, IKtpObject record) => JsonSerializer.Serialize(writer, (T)record, json);

    internal override void Raise(Delegate handlers, KtpConnection sender, IKtpObject record) =>
        ((KtpHandler<T>)handlers)(sender, (T)record);
}
