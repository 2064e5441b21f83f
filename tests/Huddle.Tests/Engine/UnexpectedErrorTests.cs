using System.Reflection;

namespace Huddle.Tests.Engine;

/// <summary>The check that fails a test on an error line it did not expect.</summary>
public sealed class UnexpectedErrorTests
{
    private static MethodInfo Method(string name) =>
        typeof(UnexpectedErrorTests).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static void Quiet() { }

    [ExpectsError("Sound: ")]
    private static void ExpectsSound() { }

    [Fact]
    public void An_error_line_fails_the_test_that_wrote_it_unless_the_test_expects_it()
    {
        var check = new FailsOnUnexpectedErrorsAttribute();
        check.Before(Method(nameof(Quiet)));
        Log.Error("Sound: Ghost not found!");
        var failure = Assert.Throws<Xunit.Sdk.XunitException>(() => check.After(Method(nameof(Quiet))));
        Assert.Contains(nameof(Quiet), failure.Message);
        Assert.Contains("Sound: Ghost not found!", failure.Message);

        check.Before(Method(nameof(ExpectsSound)));
        Log.Error("Sound: Ghost not found!");
        Log.Warning("Beacon failed");
        check.After(Method(nameof(ExpectsSound)));

        // Expecting one line lets no other through; and a line from before the test does not count.
        Log.Error("Routine failed: earlier");
        check.Before(Method(nameof(ExpectsSound)));
        Log.Error("Routine failed: now");
        failure = Assert.Throws<Xunit.Sdk.XunitException>(() => check.After(Method(nameof(ExpectsSound))));
        Assert.Contains("Routine failed: now", failure.Message);
        Assert.DoesNotContain("earlier", failure.Message);

        // Another thread's line belongs to the test that thread runs.
        check.Before(Method(nameof(Quiet)));
        var other = new Thread(() => Log.Error("Routine failed: elsewhere"));
        other.Start();
        Assert.True(other.Join(TimeSpan.FromSeconds(10)));
        check.After(Method(nameof(Quiet)));
    }
}
