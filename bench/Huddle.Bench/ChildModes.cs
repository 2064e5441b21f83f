using System.Diagnostics;
using Huddle.Engine;
using Huddle.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace Huddle.Bench;

/// <summary>
/// What the bench starts as its own child processes, so each figure is taken on a process of its own:
/// the baselines, and the window under each quality choice.
/// </summary>
internal static class ChildModes
{
    public const string Sleeper = "__sleeper";
    public const string BareWindow = "__bare-window";
    public const string FirstFrameLine = "first frame";

    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        switch (args[0])
        {
            case Sleeper: SleepAt60Hz(double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture)); return true;
            case BareWindow: OpenBareWindow(); return true;
            case WindowBench.Child: code = WindowBench.RunChild(args); return true;
            case DrawBench.Child: code = DrawBench.RunChild(args); return true;
            case FrameWorkBench.Child: code = FrameWorkBench.RunChild(args); return true;
            case PixelLatencyBench.Child: code = PixelLatencyBench.RunChild(args); return true;
            default: return false;
        }
    }

    // The cheapest honest 60 Hz loop: sleep to the next frame, do nothing.
    private static void SleepAt60Hz(double seconds)
    {
        var watch = Stopwatch.StartNew();
        double next = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            next += 1 / 60.0;
            int left = (int)((next - watch.Elapsed.TotalSeconds) * 1000);
            if (left > 0) Thread.Sleep(left);
        }
    }

    // raylib's window at the game's size, cleared and shown once, as small a program as raylib allows.
    private static void OpenBareWindow()
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        InitWindow(1280, 720, "bare");
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.DarkBlue);
        EndDrawing();
        System.Console.Error.WriteLine(FirstFrameLine);
        System.Console.Error.Flush();
        CloseWindow();
    }
}
