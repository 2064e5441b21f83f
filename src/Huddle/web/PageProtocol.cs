using System.Text;
using System.Text.Json;
using Ktp;
using Ktp.Objects;

namespace Huddle.Web;

/// <summary>
/// What the phone page and the board say over the page's WebSocket (<see cref="Path"/>), and its limits.
/// <para>Every message, either way, is one text message holding one link record:
/// <c>{"type":N,"record":{...}}</c>, where N is the record's type code and the record is its JSON
/// form on the link. The board's side sends the page every record the board sends this phone's link
/// (its UDP set-up excepted), so a kind added to the link reaches the page with no change here. From
/// the page it takes only the kinds a phone sends (<see cref="PhoneKind"/>, read from the table of
/// message kinds) and sends each on at once, over the link's stream or as an input over its UDP
/// channel as the table says. The page's <c>Join</c> announces the extension kinds the page reads;
/// the board sends it no others.</para>
/// <para>The page opens the socket when the player taps "Join" and sends <c>Join</c> at once; that
/// opens the page's link, and the board's <c>Connected</c> (its name) and answer follow. Anything a
/// page sends before its <c>Join</c> is dropped. A <c>JoinFailed</c> means the board is full. When the board's end of
/// the link ends the socket is closed with <see cref="BoardClosed"/>; when the page closes it, the
/// board sees the phone leave.</para>
/// <para>A message over <see cref="MaxMessageBytes"/>, one that is not such JSON, a kind a phone may not
/// send, or more than <see cref="MessagesPerSecond"/> a second close the socket with the policy status.</para>
/// </summary>
public static class PageProtocol
{
    /// <summary>The WebSocket's path on the page's server.</summary>
    public const string Path = "/link";

    /// <summary>The largest message taken from a page; the longest a phone honestly sends is a name's join, well under it.</summary>
    public const int MaxMessageBytes = 4096;

    /// <summary>Messages a page may send a second: far above a person's two thumbs, far below a flood.</summary>
    public const int MessagesPerSecond = 1000;

    /// <summary>Page sockets that have not joined, held at most; a new one closes one of the longest waiting.</summary>
    public const int MaxUnjoinedSockets = 64;

    /// <summary>The close reason of a socket whose board link ended.</summary>
    public const string BoardClosed = "board closed";

    /// <summary>
    /// The row of a kind a page may send, or null: any kind a phone writes in the table of message
    /// kinds, but the link's own request for new UDP ports, which the page's link makes itself.
    /// </summary>
    public static KtpKind? PhoneKind(int code) =>
        KtpKinds.Find(code) is { Sender: KtpSender.Phone } kind && kind.Code != KtpObjectType.ReconnectUdp ? kind : null;

    /// <summary>
    /// Reads one message from a page: the record and whether it goes as an input, or a reason the
    /// socket must close. A <c>Join</c>'s name is cut as the board cuts names.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> message, out IKtpObject? record, out bool input, out string refusal)
    {
        record = null;
        input = false;
        if (message.Length > MaxMessageBytes) { refusal = "message too long"; return false; }
        int? type = null;
        ReadOnlySpan<byte> body = default;
        try
        {
            var reader = new Utf8JsonReader(message, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { refusal = "not a JSON object"; return false; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isType = reader.ValueTextEquals("type"u8), isRecord = reader.ValueTextEquals("record"u8);
                reader.Read();
                if (isType && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int t)) type = t;
                else if (isRecord && reader.TokenType == JsonTokenType.StartObject)
                {
                    int start = (int)reader.TokenStartIndex;
                    reader.Skip();
                    body = message[start..(int)reader.BytesConsumed];
                }
                else if (isType || isRecord) { refusal = "type or record of the wrong kind"; return false; }
                else reader.Skip();
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) { refusal = "not one JSON object"; return false; }
        }
        catch (JsonException) { refusal = "bad JSON"; return false; }
        if (type is not int code || body.IsEmpty) { refusal = "type and record are needed"; return false; }
        if (PhoneKind(code) is not KtpKind kind) { refusal = $"kind {code} is not one a phone sends"; return false; }
        input = kind.Transport == KtpTransport.UdpInput;
        try { record = KtpCodec.Decode(kind.Code, body); }
        catch (Exception e) when (e is JsonException or KtpException) { refusal = "the record does not decode"; return false; }
        if (record is Join join) join.name = KtpNames.Cut(join.name);
        refusal = "";
        return true;
    }

    /// <summary>The message that carries a record the board sent to the page.</summary>
    public static byte[] Write(IKtpObject record)
    {
        var payload = KtpCodec.Encode(record);
        var head = Encoding.ASCII.GetBytes($"{{\"type\":{(int)record.GetType()},\"record\":");
        var message = new byte[head.Length + payload.Length + 1];
        head.CopyTo(message, 0);
        payload.CopyTo(message, head.Length);
        message[^1] = (byte)'}';
        return message;
    }
}
