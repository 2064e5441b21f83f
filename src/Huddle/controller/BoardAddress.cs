using System.Net;

namespace Huddle.Controllers;

/// <summary>
/// A board address as a player types it: four decimal numbers from 0 to 255 with dots between.
/// Leading zeros are decimal ("192.168.001.020" is 192.168.1.20); the other forms the system's
/// parser knows (octal, hex, fewer parts) would quietly reach some other machine, so they are refused.
/// </summary>
public static class BoardAddress
{
    public const string Example = "192.168.1.20";

    public static bool TryParse(string text, out IPAddress address)
    {
        address = IPAddress.None;
        var parts = text.Trim().Split('.');
        if (parts.Length != 4) return false;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var part = parts[i];
            if (part.Length == 0 || !part.All(char.IsAsciiDigit)) return false;
            var digits = part.TrimStart('0');
            if (digits.Length > 3) return false;
            int value = digits.Length == 0 ? 0 : int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
            if (value > 255) return false;
            bytes[i] = (byte)value;
        }
        address = new IPAddress(bytes);
        return true;
    }

    /// <summary>What the player is told when <paramref name="text"/> is not an address.</summary>
    public static string Refusal(string text) => $"\"{text.Trim()}\" is not an address like {Example}";
}
