using System.Text;

namespace Huddle.Engine.Raylib;

/// <summary>A reusable null-terminated UTF-8 buffer for handing text to raylib without allocating.</summary>
internal sealed class Utf8Text
{
    private byte[] bytes = new byte[256];

    public byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > bytes.Length) bytes = new byte[Math.Max(needed, bytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        bytes[n] = 0;
        return bytes;
    }
}
