using Huddle.Games;

namespace Huddle.Bench;

/// <summary>
/// The `bench` command: prints the figures of each benchmark, or of the ones named: the engine's, the
/// link's and every game's that has one (by the game's key).
/// </summary>
public static class BenchCommand
{
    public static int Run(IReadOnlyList<string> names, TextWriter output, GameCatalog games)
    {
        var all = new List<(string Name, Action<TextWriter> Run)> { ("engine", EngineBench.Run), ("link", LinkBench.Run) };
        foreach (var game in games.Modules)
            if (game.Bench is { } bench) all.Add((game.Key, bench));
        // Run only when named: it starts board processes on the fixed ports (in a namespace of its own).
        (string Name, Action<TextWriter> Run)[] onRequest = [("flood", FloodBench.Run)];
        var chosen = names.Count == 0 ? all.ToArray() : all.Concat(onRequest).Where(b => names.Contains(b.Name)).ToArray();
        if (chosen.Length == 0)
        {
            System.Console.Error.WriteLine($"huddle: no benchmark named {string.Join(", ", names)}; known: {string.Join(", ", all.Concat(onRequest).Select(b => b.Name))}");
            return 2;
        }
        foreach (var (name, run) in chosen)
        {
            output.WriteLine($"== {name}");
            run(output);
        }
        return 0;
    }
}
