/*
 * Runs the board's discovery, joining and loss detection across a network that the test builds
 * with the ip tool. Each test first asks CanMakeNamespaces and returns, counting as passed, where
 * that is impossible. A NamespacePair must exist before an InNamespace can enter it, and the using
 * declarations undo them in reverse order. A socket belongs to the namespace its thread is in when
 * it is made, so the place where a server or connection is created decides its side of the link.
 * One test uses a scripted phone in its own process, the other uses KtpConnection phones in this
 * one.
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
/// the limited broadcast it sends, from a socket made on this thread, can only reach the veth. The
/// phone is a raw-socket script.
/// Its fixed ports are bound inside its own namespaces, so it needs no turn at this process's.
/// </summary>
public sealed class LinkNamespaceTests
{
    private const string BoardIp = "10.77.0.1", PhoneIp = "10.77.0.2";
    private readonly ITestOutputHelper output;

    public LinkNamespaceTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Moves only the calling thread, and returns 0 on success. Whatever depends on the move must
    /// therefore stay on that thread.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    /// <summary>
    /// Makes setns refuse a descriptor that is not a network namespace.
    /// </summary>
    private const int CLONE_NEWNET = 0x40000000;

    /// <summary>
    /// Waits for the beacon, dials the address it came from, joins after frame type 0 and reads on
    /// until type 14. It then prints one line of JSON, which is all the test reads from it, and
    /// blocks on stdin so that its connection stays open. A frame is two little-endian ints, type
    /// and payload length, then the payload; reads are repeated because TCP may deliver a frame in
    /// pieces.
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

    /// <summary>
    /// The text is stdout followed by stderr, so a failing command's own message reaches the
    /// assertion in Ip. Arguments are passed one by one without a shell and need no quoting.
    /// </summary>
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
    /// The link's target contains the namespace's number, so equal names mean the same namespace.
    /// It goes through thread-self, not self, because setns moves one thread and not the process.
    /// Only one link is followed, as the target is a label and not a real path.
    /// </summary>
    private static string NamespaceOfThisThread() => File.ResolveLinkTarget("/proc/thread-self/ns/net", false)!.FullName;

    private static bool CanMakeNamespaces()
    {
        if (Environment.UserName == "root" && (File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip")) && Run("which", "python3").Code == 0) return true;
        System.Console.WriteLine("LinkNamespaceTests skipped: needs root, the ip tool and python3");
        return false;
    }

    /// <summary>Two namespaces joined by a veth pair, the board's and the phone's; removed on Dispose.</summary>
    private sealed class NamespacePair : IDisposable
    {
        public readonly string Board, Phone;

        public NamespacePair(string tag)
        {
            // The tag keeps the pairs of the two tests apart and the process id those of parallel
            // runs: tag "s" in process 123456 gives ktpbs3456 and vbs3456. The number is cut to
            // four digits at most, as Linux limits interface names to 15 characters.
            string id = tag + (Environment.ProcessId % 10000);
            Board = $"ktpb{id}";
            Phone = $"ktpp{id}";
            // If a command fails, the constructor throws and the caller's using has no object to
            // dispose, so the part already made is removed here.
            try
            {
                // The order is needed: an interface loses its addresses and goes down when it
                // changes namespace, so both are set after the move, and a route needs its
                // interface up. The default route gives the limited broadcast a way out.
                foreach (var cmd in new[]
                {
                    $"netns add {Board}", $"netns add {Phone}",
                    $"link add vb{id} type veth peer name vp{id}",
                    $"link set vb{id} netns {Board}", $"link set vp{id} netns {Phone}",
                    $"-n {Board} addr add {BoardIp}/24 dev vb{id}", $"-n {Phone} addr add {PhoneIp}/24 dev vp{id}",
                    $"-n {Board} link set vb{id} up", $"-n {Phone} link set vp{id} up",
                    $"-n {Board} link set lo up", $"-n {Phone} link set lo up",
                    $"-n {Board} route add default dev vb{id}", $"-n {Phone} route add default dev vp{id}",
                })
                    Ip(cmd);
            }
            catch { Dispose(); throw; }
        }

        /// <summary>
        /// Splits at single spaces, so no argument may contain one. A nonzero exit fails the test
        /// with ip's output.
        /// </summary>
        public static void Ip(string cmd)
        {
            var (code, text) = Run("ip", cmd.Split(' '));
            Assert.True(code == 0, $"ip {cmd}: {text}");
        }

        /// <summary>
        /// Exit codes are ignored because after a failed constructor a namespace may not exist. A
        /// veth end inside a namespace goes with it and takes its peer along.
        /// </summary>
        public void Dispose()
        {
            Run("ip", "netns", "del", Board);
            Run("ip", "netns", "del", Phone);
        }
    }

    /// <summary>Runs the calling thread in <paramref name="ns"/> until Dispose puts it back where it was.</summary>
    private sealed class InNamespace : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so both fields describe the
        /// namespace the thread was in before the move. The open handle is the way back.
        /// </summary>
        private readonly Microsoft.Win32.SafeHandles.SafeFileHandle home = File.OpenHandle("/proc/thread-self/ns/net");
        private readonly string homeNs = NamespaceOfThisThread();

        public InNamespace(string ns)
        {
            using var target = File.OpenHandle($"/run/netns/{ns}");
            Assert.Equal(0, setns((int)target.DangerousGetHandle(), CLONE_NEWNET));
            // Nothing is sent from here unless this thread is surely in the namespace.
            Assert.NotEqual(homeNs, NamespaceOfThisThread());
        }

        /// <summary>
        /// Must run on the thread that ran the constructor, since it moves its caller. The
        /// comparison at the end confirms the return.
        /// </summary>
        public void Dispose()
        {
            setns((int)home.DangerousGetHandle(), CLONE_NEWNET);
            home.Dispose();
            Assert.Equal(homeNs, NamespaceOfThisThread());
        }
    }

    [Fact]
    public void A_beacon_in_one_namespace_leads_the_phone_of_another_to_join()
    {
        if (!CanMakeNamespaces()) return;
        using var pair = new NamespacePair("");
        KtpServer? server = null;
        Process? phoneProcess = null;
        try
        {
            // The script gets its namespace from ip netns exec, by name, so it can start before
            // this thread moves. Both outputs are read asynchronously while the loop runs on this
            // thread.
            var phoneInfo = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { "netns", "exec", pair.Phone, "python3", "-c", PhoneScript }) phoneInfo.ArgumentList.Add(a);
            phoneProcess = Process.Start(phoneInfo)!;
            var phoneOut = phoneProcess.StandardOutput.ReadLineAsync();
            var phoneErr = phoneProcess.StandardError.ReadToEndAsync();

            // Declared inside the try, so the thread is back home before the finally block runs.
            // The server is started after the move so that it listens in the board's namespace.
            using var inBoard = new InNamespace(pair.Board);
            using var loop = new TestLoop();
            server = KtpServer.Start("ns-board", Huddle.Kit.GlobalColors.Colors);
            server.AcceptClients();
            new GameObject(loop.Main.World, "lobby").Add(new BroadcasterScript { Address = IPAddress.Broadcast });
            // Twelve seconds outlast the script's 8 second wait for a beacon, so if none comes the
            // script has already exited and its error goes into the message.
            Assert.True(loop.Until(() => phoneOut.IsCompleted && server.Controllers.Count == 1, 12),
                $"phone: {(phoneProcess.HasExited ? phoneOut.Result + phoneErr.Result : "no answer")}");
            string result = phoneOut.Result ?? "";
            output.WriteLine(result);
            Assert.Contains($"\"beacon\": \"{BoardIp}\"", result);
            // Types 5 and 0 come before the phone has sent anything; 3, 4 and 14 come only after
            // its join frame.
            Assert.Contains("\"types\": [5, 0, 3, 4, 14]", result);
            Assert.Equal("ns-phone", server.Controllers[0].Name);
            Assert.Equal(IPAddress.Parse(PhoneIp), server.Controllers[0].Connection.RemoteEndPoint!.Address);
            server.Stop();
            server = null;
        }
        finally
        {
            server?.Stop();
            if (phoneProcess != null)
            {
                // End of input finishes the script's last read, so it normally exits by itself; it
                // is killed if that takes over 3 seconds.
                phoneProcess.StandardInput.Close();
                if (!phoneProcess.WaitForExit(3000)) phoneProcess.Kill();
            }
            phoneProcess?.Dispose();
        }
    }

    [Fact]
    public void A_phone_whose_packets_stop_loses_its_seat_and_its_link_within_fifteen_seconds()
    {
        if (!CanMakeNamespaces()) return;
        using var pair = new NamespacePair("s");
        using var inBoard = new InNamespace(pair.Board);
        using var loop = new TestLoop();
        var server = KtpServer.Start("ns-board", Huddle.Kit.GlobalColors.Colors);
        var phones = new Dictionary<string, KtpConnection>();
        try
        {
            server.AcceptClients();
            // Two phones: the board writes to one every half second, the other hears nothing.
            var closedAt = new Dictionary<KtpConnection, TimeSpan>();
            var clock = Stopwatch.StartNew();
            // Nested in the board's namespace, so Dispose returns the thread there and not to
            // where the test began. Only the phones are made on the other side.
            using (new InNamespace(pair.Phone))
                foreach (var name in new[] { "quiet", "busy" })
                {
                    var phone = new KtpConnection(BoardIp, KtpConnection.PORT);
                    phone.ConnectedEventHandler += (s, _) => s.Write(new Ktp.Objects.Join(name));
                    phone.CloseEventHandler += (s, _) => closedAt[s] = clock.Elapsed;
                    phones[name] = phone;
                }
            Assert.True(loop.Until(() => server.Controllers.Count == 2, 10), "the phones never joined");
            var busy = server.Controllers.Single(c => c.Name == "busy");
            var seatFreed = new Dictionary<string, TimeSpan>();

            // Out of range: nothing the phones send reaches the board any more.
            NamespacePair.Ip($"-n {pair.Phone} rule add blackhole to {BoardIp}");
            // The rule drops the phones' packets silently, acknowledgements included, while the
            // board's still reach them. No side sees a close or reset, so both must notice the
            // silence themselves.
            var cut = clock.Elapsed;
            var lastWrite = TimeSpan.Zero;
            loop.Until(() =>
            {
                // Writes to the busy phone stop once it has lost its seat, so from then on the
                // board is silent to both.
                if (server.Controllers.Contains(busy) && clock.Elapsed - lastWrite > TimeSpan.FromSeconds(0.5))
                {
                    lastWrite = clock.Elapsed;
                    server.Send(busy, new Ktp.Objects.PlayerColor(Huddle.Kit.GlobalColors.Colors[0]));
                }
                // A controller marked away counts as having freed its seat, and only the first
                // moment is kept.
                foreach (var name in new[] { "quiet", "busy" })
                    if (!seatFreed.ContainsKey(name) && !server.Controllers.Any(c => c.Name == name && !c.IsAway)) seatFreed[name] = clock.Elapsed - cut;
                // The result of the wait is not checked, because the assertions below say which
                // phone failed and how.
                return seatFreed.Count == 2 && closedAt.Count == 2;
            }, 20);
            output.WriteLine($"seats freed after {string.Join(", ", seatFreed.Select(s => $"{s.Key} {s.Value.TotalSeconds:0.0} s"))}; " +
                $"phones' links ended after {string.Join(", ", phones.Where(p => closedAt.ContainsKey(p.Value)).Select(p => $"{p.Key} {(closedAt[p.Value] - cut).TotalSeconds:0.0} s"))}");
            foreach (var name in new[] { "quiet", "busy" })
            {
                Assert.True(seatFreed.TryGetValue(name, out var freed) && freed < TimeSpan.FromSeconds(15), $"{name}'s seat was held past 15 s");
                // The board is silent to a phone from the moment its seat frees (the busy one's writes stop then).
                Assert.True(closedAt.TryGetValue(phones[name], out var ended), $"{name}'s own link never ended");
                // The close time is on the clock and the freed time counts from the cut: cut at 3
                // s, freed after 11 s and closed at 16 s leaves 16 - 3 - 11 = 2 s. A link that
                // ended before its seat was freed gives a negative value and passes.
                Assert.True(ended - cut - freed < TimeSpan.FromSeconds(15), $"{name}'s own link lasted {(ended - cut - freed).TotalSeconds:0.0} s past the board's last word");
            }
        }
        finally
        {
            // Unlike in the first test, the thread is still in the board's namespace here, as
            // inBoard was declared outside the try.
            server.Stop();
            foreach (var phone in phones.Values) phone.Close();
        }
    }
}
