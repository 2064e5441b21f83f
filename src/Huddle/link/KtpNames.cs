using System.Globalization;
using System.Text;

namespace Ktp;

/// <summary>Names a peer announces, made fit to be kept, shown and sent on in a list.</summary>
public static class KtpNames
{
    /// <summary>
    /// The name cut to <see cref="KtpWire.MaxNameLength"/> text elements and <see cref="KtpWire.MaxNameBytes"/>
    /// bytes of UTF-8, never inside an element (an emoji with its modifiers, a letter with its accents).
    /// </summary>
    public static string Cut(string name)
    {
        var rest = name.AsSpan();
        int elements = 0, bytes = 0, end = 0;
        while (!rest.IsEmpty && elements < KtpWire.MaxNameLength)
        {
            int length = StringInfo.GetNextTextElementLength(rest);
            int size = Encoding.UTF8.GetByteCount(rest[..length]);
            if (bytes + size > KtpWire.MaxNameBytes) break;
            bytes += size;
            elements++;
            end += length;
            rest = rest[length..];
        }
        return end == name.Length ? name : name[..end];
    }
}
