namespace Huddle.Engine;

/// <summary>
/// The writer half of the settings crash test: saves one store over and over, switching between two
/// complete sets of values, until the process is killed. The test kills it mid-save and checks that
/// the file always holds one whole set; two writers with different key prefixes on one file check
/// that neither erases the other's keys.
/// </summary>
public static class SettingsStressChild
{
    /// <summary>The keys written, and the value each takes in set 0 and set 1.</summary>
    public static readonly (string Key, string First, string Second)[] Values =
    {
        ("Name", "Ada", "Grace Hopper"),
        ("Sound", "1", "0"),
        ("WebPage", "http://127.0.0.1/a", "http://127.0.0.1/" + new string('b', 2000)),
        ("FirstLaunch", "no", "yes"),
    };

    /// <summary>Loops forever saving to <paramref name="path"/>, each key under <paramref name="prefix"/>; returns 1 only if a save fails.</summary>
    public static int Run(string path, string prefix = "")
    {
        var store = new SettingsStore(path);
        for (long round = 0; ; round++)
        {
            bool second = (round & 1) == 1;
            foreach (var (key, first, other) in Values) store.SetString(prefix + key, second ? other : first);
            if (!store.Save()) return 1;
        }
    }
}
