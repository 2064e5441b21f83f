/*
 * Checks the whole path from beacon to finished join across two Linux network namespaces. The test
 * builds the namespaces and their link with the ip tool, starts the Python phone in one, moves its
 * own thread into the other and only then starts the server and the broadcaster, since a socket
 * belongs to the namespace of the thread that creates it. The phone prints one JSON line and stays
 * joined until its input closes. Cleanup stops the server, brings the thread home, ends the phone
 * and deletes both namespaces.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Ktp;
using Xunit.Abstractions;

namespace Huddle.Tests.Link;

/// <summary>
/// The board in one network namespace, a phone in another, joined by a veth pair that the test makes
/// and removes. The board's side runs on this thread after moving it into its namespace (setns), so
/// the limited broadcast it sends, from a socket made on this thread, can only reach the veth; only
/// its own beacon goes there (the process-wide beacon address is left alone for every other test).
/// The phone is a raw-socket script.
/// </summary>
[Collection("Ports")]
public sealed class LinkNamespaceTests
{
    private const string BoardIp = "10.77.0.1", PhoneIp = "10.77.0.2";
    private readonly ITestOutputHelper output;

    public LinkNamespaceTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Moves only the calling thread and returns 0 on success. The test method therefore has to
    /// stay synchronous: after an await it could resume on a thread that is still in the home
    /// namespace.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    /// <summary>
    /// Passed as nstype, it makes the kernel refuse a descriptor that is not a network namespace.
    /// </summary>
    private const int CLONE_NEWNET = 0x40000000;

    /// <summary>
    /// The phone learns the board's address only from the sender of the krel datagram. It reads up
    /// to the connected record (0), sends its join and reads on up to the colour record (14),
    /// noting each type in order.
    /// </summary>
    private const string PhoneScript = """
import json, socket, struct, sys
def frame(t, p):
    b = p.encode(); return struct.pack('<ii', t, len(b)) + b
def read_frame(s):
    h = b''
    while len(h) < 8:
        c = s.recv(8 - len(h))
        if not c: raise SystemExit('board closed')
        h += c
    t, n = struct.unpack('<ii', h); p = b''
    while len(p) < n: p += s.recv(n - len(p))
    return t, p.decode()
u = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
u.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
u.setsockopt(socket.SOL_SOCKET, socket.SO_BROADCAST, 1)
u.bind(('0.0.0.0', 17707)); u.settimeout(8)
while True:
    data, (ip, port) = u.recvfrom(64)
    if data == b'krel': break
t = socket.create_connection((ip, 17708), timeout=8)
frames = []
while not frames or frames[-1][0] != 0: frames.append(read_frame(t))
t.sendall(frame(1, '{"name":"ns-phone"}'))
while frames[-1][0] != 14: frames.append(read_frame(t))
print(json.dumps({'beacon': ip, 'types': [f[0] for f in frames]}), flush=True)
sys.stdin.read()  # stays joined until the test lets go
""";

    private static (int Code, string Out) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string stdout = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        return (p.ExitCode, stdout);
    }

    /// <summary>
    /// The link target names the namespace by its inode number, so equal strings mean the same
    /// namespace. Only one step is resolved, because that target is not a real path.
    /// </summary>
    private static string NamespaceOfThisThread() => File.ResolveLinkTarget("/proc/thread-self/ns/net", false)!.FullName;

    [Fact]
    public void A_beacon_in_one_namespace_leads_the_phone_of_another_to_join()
    {
        // Missing root, a missing ip tool or a missing python3 each lead to the skip, which
        // returns early and so counts as a pass.
        if (Environment.UserName != "root" || !File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip") || Run("which", "python3").Code != 0)
        {
            output.WriteLine("skipped: needs root, the ip tool and python3");
            System.Console.WriteLine("LinkNamespaceTests skipped: needs root, the ip tool and python3");
            return;
        }
        // At most five digits, so names such as vb12345 stay within the 15 characters Linux allows
        // for an interface, while the process id keeps parallel runs apart.
        string id = (Environment.ProcessId % 100000).ToString();
        string board = $"ktpb{id}", phone = $"ktpp{id}";
        // Opened before the move, as this handle is the thread's way back.
        using var home = File.OpenHandle("/proc/thread-self/ns/net");
        string homeNs = NamespaceOfThisThread();
        KtpServer? server = null;
        Process? phoneProcess = null;
        try
        {
            foreach (var cmd in new[]
            {
                $"netns add {board}", $"netns add {phone}",
                $"link add vb{id} type veth peer name vp{id}",
                $"link set vb{id} netns {board}", $"link set vp{id} netns {phone}",
                $"-n {board} addr add {BoardIp}/24 dev vb{id}", $"-n {phone} addr add {PhoneIp}/24 dev vp{id}",
                $"-n {board} link set vb{id} up", $"-n {phone} link set vp{id} up",
                $"-n {board} link set lo up", $"-n {phone} link set lo up",
                $"-n {board} route add default dev vb{id}", $"-n {phone} route add default dev vp{id}",
            })
            {
                // Splitting at spaces works because no argument contains one.
                var (code, text) = Run("ip", cmd.Split(' '));
                Assert.True(code == 0, $"ip {cmd}: {text}");
            }

            var phoneInfo = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "netns", "exec", phone, "python3", "-c", PhoneScript }) phoneInfo.ArgumentList.Add(a);
            phoneProcess = Process.Start(phoneInfo)!;
            var phoneOut = phoneProcess.StandardOutput.ReadLineAsync();
            var phoneErr = phoneProcess.StandardError.ReadToEndAsync();

            using var boardNs = File.OpenHandle($"/run/netns/{board}");
            Assert.Equal(0, setns((int)boardNs.DangerousGetHandle(), CLONE_NEWNET));
            // Nothing goes to the broadcast address unless this thread is surely in the board's namespace.
            Assert.NotEqual(homeNs, NamespaceOfThisThread());

            // Created after the move so that its sockets belong to the board's namespace. It is
            // disposed when the try block ends, before the finally block stops the server.
            using var loop = new TestLoop();
            server = KtpServer.Start("ns-board", Huddle.Kit.GlobalColors.Colors);
            server.AcceptClients();
            new GameObject(loop.Main.World, "lobby").Add(new BroadcasterScript { Address = IPAddress.Broadcast });
            // The message is built even when the check passes, so HasExited guards the Result
            // reads, which would block on a phone that is still running.
            Assert.True(loop.Until(() => phoneOut.IsCompleted && server.Controllers.Count == 1, 12),
                $"phone: {(phoneProcess.HasExited ? phoneOut.Result + phoneErr.Result : "no answer")}");
            string result = phoneOut.Result ?? "";
            output.WriteLine(result);
            Assert.Contains($"\"beacon\": \"{BoardIp}\"", result);
            // The full order of a first join: UDP ports, connected, joined, controller list,
            // colour.
            Assert.Contains("\"types\": [5, 0, 3, 4, 14]", result);
            Assert.Equal("ns-phone", server.Controllers[0].Name);
            Assert.Equal(IPAddress.Parse(PhoneIp), server.Controllers[0].Connection.RemoteEndPoint!.Address);
        }
        finally
        {
            server?.Stop();
            // A thread left in the board's namespace would take later tests with it, so the return
            // is verified on the next line.
            setns((int)home.DangerousGetHandle(), CLONE_NEWNET);
            Assert.Equal(homeNs, NamespaceOfThisThread());
            if (phoneProcess != null)
            {
                // End of input releases the script's last read, so it exits by itself; it is
                // killed only after three seconds.
                phoneProcess.StandardInput.Close();
                if (!phoneProcess.WaitForExit(3000)) phoneProcess.Kill();
            }
            phoneProcess?.Dispose();
            // Done after the phone has gone, because a running process keeps its namespace alive.
            // The veth ends disappear with their namespaces.
            Run("ip", "netns", "del", board);
            Run("ip", "netns", "del", phone);
        }
    }
}
