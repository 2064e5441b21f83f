namespace Ktp;

/// <summary>JSON text escapes that the parser would refuse, made readable before it sees them.</summary>
internal static class KtpEscapes
{
    private static readonly byte[] Replacement = "\\ufffd"u8.ToArray();

    /// <summary>
    /// The payload with every <c>\uD800</c>-<c>\uDFFF</c> escape that is not half of a high-low pair
    /// replaced by <c>\ufffd</c> (same length, so nothing else moves). Anything malformed is left for the parser.
    /// </summary>
    public static ReadOnlySpan<byte> WithoutLoneSurrogates(ReadOnlySpan<byte> payload)
    {
        byte[]? copy = null;
        for (int i = payload.IndexOf((byte)'\\'); i >= 0 && i + 1 < payload.Length;)
        {
            if (payload[i + 1] != 'u' || !TryUnit(payload, i, out char unit))
            {
                i = Next(payload, i + 2);
                continue;
            }
            bool paired = char.IsHighSurrogate(unit) && TryUnit(payload, i + 6, out char low) && char.IsLowSurrogate(low);
            if (paired)
            {
                i = Next(payload, i + 12);
                continue;
            }
            if (char.IsSurrogate(unit))
            {
                copy ??= payload.ToArray();
                Replacement.CopyTo(copy.AsSpan(i));
            }
            i = Next(payload, i + 6);
        }
        return copy ?? payload;
    }

    private static int Next(ReadOnlySpan<byte> payload, int from)
    {
        if (from >= payload.Length) return -1;
        int at = payload[from..].IndexOf((byte)'\\');
        return at < 0 ? -1 : from + at;
    }

    private static bool TryUnit(ReadOnlySpan<byte> payload, int at, out char unit)
    {
        unit = '\0';
        if (at + 6 > payload.Length || payload[at] != '\\' || payload[at + 1] != 'u') return false;
        int value = 0;
        foreach (byte d in payload.Slice(at + 2, 4))
        {
            int digit = d is >= (byte)'0' and <= (byte)'9' ? d - '0'
                : (d | 0x20) is >= 'a' and <= 'f' ? (d | 0x20) - 'a' + 10 : -1;
            if (digit < 0) return false;
            value = value * 16 + digit;
        }
        unit = (char)value;
        return true;
    }
}
