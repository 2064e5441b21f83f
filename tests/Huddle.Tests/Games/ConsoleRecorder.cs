using System.Text.Json;
using Huddle.Console;

namespace Huddle.Tests.Games;

/// <summary>The app's console on a test world, writing its events into memory.</summary>
internal sealed class ConsoleRecorder
{
    private readonly StringWriter output = new();

    public ConsoleRecorder(World world)
    {
        var app = new GameObject(world, "App") { DontDestroyOnLoad = true };
        Console = app.Add(new GameConsole(output));
    }

    public GameConsole Console { get; }

    /// <summary>Every event written so far with that name, oldest first.</summary>
    public List<JsonElement> Events(string name) => output.ToString()
        .Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => JsonDocument.Parse(line).RootElement)
        .Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>Runs a command line and returns the error it answered with, or null.</summary>
    public string? Run(string line)
    {
        int before = Events("error").Count;
        Console.Execute(line);
        var errors = Events("error");
        return errors.Count > before ? errors[^1].GetProperty("message").GetString() : null;
    }
}
