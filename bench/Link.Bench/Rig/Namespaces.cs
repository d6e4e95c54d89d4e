using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Link.Bench.Rig;

/// Network namespaces through iproute2, and sockets opened inside one from this process, so the
/// rig reaches a server inside its namespace without any traffic leaving the namespaces.
public static partial class Namespaces
{
    private const int NewNetworkNamespace = 0x40000000;

    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    /// Runs `ip ARGS`; throws with its error text when it fails.
    public static void Ip(params string[] arguments)
    {
        var (code, output) = Run("ip", arguments);
        if (code != 0) throw new InvalidOperationException($"ip {string.Join(' ', arguments)}: exit {code}: {output}");
    }

    /// Runs a program to its end; returns its exit code and both outputs.
    public static (int Code, string Output) Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            return (p.ExitCode, (output.Result + errors.Result).Trim());
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (127, $"{file}: {e.Message}");
        }
    }

    public static IReadOnlyList<string> List()
    {
        var (code, output) = Run("ip", "netns", "list");
        if (code != 0) return [];
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToArray();
    }

    /// A TCP connection to the end point from inside the namespace: the socket is made on a thread
    /// that has entered the namespace, and stays in it when the thread ends.
    public static async Task<Socket> ConnectInAsync(string ns, EndPoint endPoint, CancellationToken cancel)
    {
        Socket? socket = null;
        string? failure = null;
        var thread = new Thread(() =>
        {
            using var handle = File.OpenHandle("/run/netns/" + ns);
            if (setns((int)handle.DangerousGetHandle(), NewNetworkNamespace) != 0)
                failure = $"setns into {ns} failed: errno {Marshal.GetLastPInvokeError()}";
            else socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        });
        thread.Start();
        thread.Join();
        if (socket == null) throw new InvalidOperationException(failure);
        try
        {
            await socket.ConnectAsync(endPoint, cancel);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// An HTTP client whose every connection is opened inside the namespace.
    public static HttpClient HttpIn(string ns) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var address = IPAddress.Parse(context.DnsEndPoint.Host);
            return new NetworkStream(await ConnectInAsync(ns, new IPEndPoint(address, context.DnsEndPoint.Port), cancel), ownsSocket: true);
        },
    }) { Timeout = TimeSpan.FromSeconds(60) };
}
