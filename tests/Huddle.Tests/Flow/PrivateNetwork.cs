using System.Diagnostics;

[assembly: Huddle.Tests.Flow.FixedPortsTakeTurns]

namespace Huddle.Tests.Flow;

/// <summary>
/// A network namespace of one test's own, with only loopback, for the processes it starts: there they
/// bind the board's fixed ports and send beacons without meeting any other test's, so flows run side
/// by side. A process that only reads its input holds the namespace; it ends when this is disposed
/// or when the test process dies, and the namespace with it.
/// <para>Without the rights to make one (not root), every test that binds a fixed port takes turns
/// on this machine's own network instead: the flows here and the tests of the "Ports" collection.</para>
/// </summary>
public sealed class PrivateNetwork : IDisposable
{
    private static readonly Lazy<bool> available = new(Probe);
    private static readonly SemaphoreSlim machinePorts = new(1, 1);
    private readonly Process? holder;
    private bool holdsMachinePorts;

    public PrivateNetwork()
    {
        if (!Available)
        {
            TakeMachinePorts();
            holdsMachinePorts = true;
            return;
        }
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "-n", "sh", "-c", "ip link set lo up && echo up && exec cat >/dev/null" }) start.ArgumentList.Add(a);
        holder = Process.Start(start) ?? throw new InvalidOperationException("could not start unshare");
        var up = holder.StandardOutput.ReadLineAsync();
        if (!up.Wait(TimeSpan.FromSeconds(10)) || up.Result != "up")
        {
            if (!holder.HasExited) holder.Kill();
            holder.WaitForExit(3000);
            var why = holder.StandardError.ReadToEnd();
            holder.Dispose();
            throw new InvalidOperationException("the private network did not come up: " + why);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);
    private const int CLONE_NEWNET = 0x40000000;

    /// <summary>
    /// Runs <paramref name="make"/> on a thread of its own moved into this network, so the sockets it
    /// makes there live in it (a socket keeps its network for life, whichever thread uses it later);
    /// without a private network it runs here, on this machine's.
    /// </summary>
    public T Inside<T>(Func<T> make)
    {
        if (holder == null) return make();
        T? made = default;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var target = File.OpenHandle($"/proc/{holder.Id}/ns/net");
                if (setns((int)target.DangerousGetHandle(), CLONE_NEWNET) != 0)
                    throw new InvalidOperationException($"setns failed: {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
                made = make();
            }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(20))) throw new TimeoutException("making a socket in the private network took too long");
        if (failed != null) throw new InvalidOperationException("could not work inside the private network", failed);
        return made!;
    }

    /// <summary>Whether this machine lets a test make namespaces of its own.</summary>
    public static bool Available => available.Value;

    /// <summary>Makes <paramref name="start"/> run its program inside this network.</summary>
    public void Enter(ProcessStartInfo start)
    {
        if (holder == null) return;
        var program = start.FileName;
        var args = start.ArgumentList.ToList();
        start.FileName = "nsenter";
        start.ArgumentList.Clear();
        foreach (var a in new[] { $"--net=/proc/{holder.Id}/ns/net", "--", program }.Concat(args)) start.ArgumentList.Add(a);
    }

    /// <summary>Waits for the machine's own fixed ports (only when there are no private networks).</summary>
    internal static void TakeMachinePorts()
    {
        if (!machinePorts.Wait(TimeSpan.FromMinutes(5)))
            throw new TimeoutException("another test held this machine's fixed ports for five minutes");
    }

    internal static void ReleaseMachinePorts() => machinePorts.Release();

    private static bool Probe()
    {
        try
        {
            var start = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-n", "sh", "-c", "ip link set lo up && command -v nsenter" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        if (holdsMachinePorts)
        {
            holdsMachinePorts = false;
            ReleaseMachinePorts();
        }
        if (holder == null) return;
        try
        {
            if (!holder.HasExited)
            {
                holder.StandardInput.Close();
                if (!holder.WaitForExit(3000)) holder.Kill();
            }
        }
        catch (InvalidOperationException) { }
        catch (IOException) { }
        holder.Dispose();
    }
}

/// <summary>
/// Where there are no private networks, a test of the "Ports" collection waits for this machine's
/// fixed ports as the flows do, so the two never bind them at once.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class FixedPortsTakeTurnsAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    private static bool BindsFixedPorts(System.Reflection.MethodInfo method) =>
        method.DeclaringType?.CustomAttributes.Any(a => a.AttributeType == typeof(CollectionAttribute)
            && a.ConstructorArguments is [{ Value: "Ports" }]) == true;

    public override void Before(System.Reflection.MethodInfo methodUnderTest)
    {
        if (PrivateNetwork.Available || !BindsFixedPorts(methodUnderTest)) return;
        PrivateNetwork.TakeMachinePorts();
    }

    // The runner calls After only for a Before that returned.
    public override void After(System.Reflection.MethodInfo methodUnderTest)
    {
        if (!PrivateNetwork.Available && BindsFixedPorts(methodUnderTest)) PrivateNetwork.ReleaseMachinePorts();
    }
}
