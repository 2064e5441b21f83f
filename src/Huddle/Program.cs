/*
 * Parses the arguments, then runs either the settings stress child or the app, and returns its
 * result as the exit code. A usage error ends with 2 before anything is started.
 */
namespace Huddle;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            if (e.Message.Length > 0) System.Console.Error.WriteLine($"huddle: {e.Message}");
            System.Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        switch (options.Command)
        {
            case "__settings-stress":
                // This command's argument count is checked here because the parser collects any
                // number of words in Rest.
                if (options.Rest.Count is not (1 or 2)) { System.Console.Error.WriteLine(CommandLine.Usage); return 2; }
                return Huddle.Engine.SettingsStressChild.Run(options.Rest[0], options.Rest.Count == 2 ? options.Rest[1] : "");
        }
        return HuddleApp.Run(options);
    }
}
