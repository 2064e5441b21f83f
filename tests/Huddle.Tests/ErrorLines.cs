using System.Reflection;
using System.Runtime.CompilerServices;

[assembly: Huddle.Tests.FailsOnUnexpectedErrors]

namespace Huddle.Tests;

/// <summary>
/// Every error line of the log, kept for the thread that wrote it: a test's loop runs on the test's
/// thread, so the lines its game and link write land with that test and no other.
/// </summary>
internal static class ErrorLines
{
    [ThreadStatic] private static List<string>? written;

    [ModuleInitializer]
    internal static void Watch() => Log.AddSink((level, line) =>
    {
        if (level >= LogLevel.Error) (written ??= new()).Add(line);
    });

    /// <summary>An error line of another process this test started, kept as if this thread wrote it.</summary>
    public static void Add(string line) => (written ??= new()).Add(line);

    /// <summary>Forgets the lines this thread wrote so far.</summary>
    public static void Clear() => written?.Clear();

    /// <summary>The lines this thread wrote since it was last cleared, and forgets them.</summary>
    public static List<string> Take()
    {
        var lines = written ?? new();
        written = null;
        return lines;
    }
}

/// <summary>
/// An error line this test provokes on purpose: a line that contains <paramref name="text"/> does not
/// fail it.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true)]
internal sealed class ExpectsErrorAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>
/// Fails a test by name when it wrote an error line to the log that it did not say it expects
/// (<see cref="ExpectsErrorAttribute"/>): a failure the game only logs would otherwise pass unseen.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FailsOnUnexpectedErrorsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => ErrorLines.Clear();

    public override void After(MethodInfo methodUnderTest)
    {
        var expected = methodUnderTest.GetCustomAttributes<ExpectsErrorAttribute>()
            .Concat(methodUnderTest.DeclaringType?.GetCustomAttributes<ExpectsErrorAttribute>() ?? [])
            .Select(e => e.Text).ToList();
        var unexpected = ErrorLines.Take().Where(line => !expected.Any(line.Contains)).ToList();
        if (unexpected.Count > 0)
            throw new Xunit.Sdk.XunitException($"{methodUnderTest.Name} logged {unexpected.Count} unexpected error line(s):\n" +
                string.Join("\n", unexpected.Take(5).Select(l => l.Length > 600 ? l[..600] + "…" : l)));
    }
}
