using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Ktp;

namespace Huddle.Tests;

/// <summary>A board-sent extension kind that only tests send.</summary>
public sealed class TestPing : IKtpObject
{
    public const KtpObjectType Code = (KtpObjectType)1000;

    public int n;

    public TestPing() { }

    public TestPing(int n) { this.n = n; }

    public new KtpObjectType GetType() => Code;
}

/// <summary>A phone's input extension kind, over UDP, that only tests send.</summary>
public sealed class TestNudge : IKtpObject
{
    public const KtpObjectType Code = (KtpObjectType)1001;

    public float inputValue;

    public TestNudge() { }

    public TestNudge(float inputValue) { this.inputValue = inputValue; }

    public new KtpObjectType GetType() => Code;
}

/// <summary>A stand-in game's own input, entered by nothing but that game's module.</summary>
public sealed class TestMove : IKtpObject
{
    public const KtpObjectType Code = (KtpObjectType)1003;

    public int square;

    public new KtpObjectType GetType() => Code;
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(TestPing))]
[JsonSerializable(typeof(TestNudge))]
[JsonSerializable(typeof(TestMove))]
internal sealed partial class TestKindsJson : JsonSerializerContext
{
}

/// <summary>
/// The kinds the test process speaks from its start: the shipped games', as the app enters them when
/// it makes its catalog (link tests send game inputs without one), and two extensions of the tests'
/// own. Entered once, before any test, so no board greets one phone with other kinds than the next.
/// </summary>
internal static class TestKinds
{
    private static readonly TestKindsJson Json = new(KtpCodec.WireOptions());

    public static readonly KtpKind Ping = KtpKind.Tcp(TestPing.Code, Json.TestPing, KtpSender.Board);
    public static readonly KtpKind Nudge = KtpKind.UdpInput(TestNudge.Code, Json.TestNudge);

    /// <summary>A JSON contract of the nudge for a test that needs one under another code.</summary>
    public static System.Text.Json.Serialization.Metadata.JsonTypeInfo<TestNudge> NudgeJson => Json.TestNudge;

    /// <summary>The move's row, which only a module hands to its catalog.</summary>
    public static readonly KtpKind Move = KtpKind.UdpInput(TestMove.Code, Json.TestMove);

    [ModuleInitializer]
    internal static void Register()
    {
        Huddle.Games.Lineup.Create();
        KtpKinds.Register(Ping);
        KtpKinds.Register(Nudge);
    }
}
