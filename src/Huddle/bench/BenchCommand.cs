namespace Huddle.Bench;

/// <summary>The `bench` command: prints the figures of each benchmark, or of the one named.</summary>
public static class BenchCommand
{
    private static readonly (string Name, Action<TextWriter> Run)[] All =
    {
        ("engine", EngineBench.Run),
        ("link", LinkBench.Run),
        ("achtung", AchtungBench.Run),
    };

    public static int Run(IReadOnlyList<string> names, TextWriter output)
    {
        var chosen = names.Count == 0 ? All : All.Where(b => names.Contains(b.Name)).ToArray();
        if (chosen.Length == 0)
        {
            System.Console.Error.WriteLine($"huddle: no benchmark named {string.Join(", ", names)}; known: {string.Join(", ", All.Select(b => b.Name))}");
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
