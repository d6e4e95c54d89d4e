using System.Globalization;
using System.Runtime.InteropServices;

namespace Link.Bench.Rig;

/// A small network on this machine: one vde_switch as the hub, and hosts, each a network namespace
/// with a tap device plugged into the hub, straight or through a wirefilter that shapes its link.
/// Everything it starts and makes is removed when it is disposed, and what a lab whose process died
/// left behind is removed by the next lab.
public sealed class NetLab : IDisposable
{
    public const string Subnet = "10.77.0";
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "dicerace-netrig");
    private static int labs;
    private static int probes;

    private readonly List<RigProcess> processes = new();
    private readonly List<string> namespaces = new();
    private readonly List<NetHost> hosts = new();
    private readonly string hub;
    private bool disposed;

    public string Folder { get; }
    public string Prefix { get; }
    public IReadOnlyList<NetHost> Hosts => hosts;

    [DllImport("libc")]
    private static extern uint geteuid();

    /// Why no lab can be built on this machine, or null when one can.
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (geteuid() != 0) return "network namespaces and tap devices need root";
        if (!File.Exists("/dev/net/tun")) return "no /dev/net/tun for tap devices";
        foreach (var tool in new[] { "vde_switch", "wirefilter", "vde_plug2tap" })
            if (Namespaces.Run("sh", "-c", "command -v " + tool).Code != 0) return $"{tool} is not installed (Debian package vde2)";
        // Labs of one process may ask at once: each asks with a namespace of its own.
        var probe = string.Create(CultureInfo.InvariantCulture, $"drn{Environment.ProcessId}-probe{Interlocked.Increment(ref probes)}");
        var (code, output) = Namespaces.Run("ip", "netns", "add", probe);
        if (code != 0) return "cannot make a network namespace: " + output;
        Namespaces.Run("ip", "netns", "delete", probe);
        return null;
    }

    public NetLab()
    {
        SweepStale();
        Prefix = string.Create(CultureInfo.InvariantCulture, $"drn{Environment.ProcessId}-{Interlocked.Increment(ref labs)}");
        Folder = Path.Combine(Root, Prefix);
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "owner"), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + " " + StartTime(Environment.ProcessId));
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        try
        {
            hub = StartSwitch("hub");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// Starts a program that belongs to the lab; it is killed when the lab is disposed.
    internal RigProcess Own(RigProcess process)
    {
        lock (processes) processes.Add(process);
        File.AppendAllText(Path.Combine(Folder, "pids"), process.Id.ToString(CultureInfo.InvariantCulture) + "\n");
        return process;
    }

    private string StartSwitch(string name)
    {
        var socket = Path.Combine(Folder, "sw-" + name);
        var sw = Own(RigProcess.Start("vde_switch " + name, "vde_switch", ["-s", socket]));
        WaitFor(() => File.Exists(Path.Combine(socket, "ctl")), sw, "its control socket");
        return socket;
    }

    /// A host on the network at the next address; with a shape, its link runs through a wirefilter.
    public NetHost AddHost(string name, LinkShape? shape = null)
    {
        var ns = $"{Prefix}-{name}";
        var address = string.Create(CultureInfo.InvariantCulture, $"{Subnet}.{hosts.Count + 1}");
        Namespaces.Ip("netns", "add", ns);
        namespaces.Add(ns);
        Namespaces.Ip("-n", ns, "link", "set", "lo", "up");
        var plugInto = hub;
        if (shape != null)
        {
            plugInto = StartSwitch(name);
            var filter = Own(RigProcess.Start("wirefilter " + name, "wirefilter", ["-v", $"{hub}:{plugInto}", .. shape.WirefilterArguments()]));
            // It connects to both switches at once or exits saying why.
            Thread.Sleep(200);
            if (filter.HasExited) throw new InvalidOperationException($"{filter.Name} exited.\n{filter.Tail()}");
        }
        var tap = Own(RigProcess.Start("tap " + name, "ip", ["netns", "exec", ns, "vde_plug2tap", "-s", plugInto, NetHost.Device]));
        WaitFor(() => Namespaces.Run("ip", "-n", ns, "link", "show", NetHost.Device).Code == 0, tap, "its tap device");
        Namespaces.Ip("-n", ns, "addr", "add", address + "/24", "dev", NetHost.Device);
        Namespaces.Ip("-n", ns, "link", "set", NetHost.Device, "up");
        var host = new NetHost(this, name, ns, address, shape);
        hosts.Add(host);
        return host;
    }

    private static void WaitFor(Func<bool> done, RigProcess process, string what)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done())
        {
            if (process.HasExited) throw new InvalidOperationException($"{process.Name} exited before {what}.\n{process.Tail()}");
            if (DateTime.UtcNow > until) throw new TimeoutException($"{process.Name}: no sign of {what}.\n{process.Tail()}");
            Thread.Sleep(20);
        }
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        RigProcess[] all;
        lock (processes) all = processes.ToArray();
        // Programs first, the tap plugs and filters next, the switches last.
        foreach (var p in all.Reverse()) p.Dispose();
        foreach (var ns in namespaces) Namespaces.Run("ip", "netns", "delete", ns);
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// A process's start time in clock ticks since boot, so a reused process id is not taken for it.
    private static string StartTime(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[19];
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// Removes what labs of processes that no longer run left: their programs (by the ids they
    /// recorded, each checked to still be one of theirs), namespaces and folders.
    private static void SweepStale()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var folder in Directory.GetDirectories(Root))
        {
            var owner = Path.Combine(folder, "owner");
            if (!File.Exists(owner)) continue;
            var parts = File.ReadAllText(owner).Split(' ');
            var pid = int.Parse(parts[0], CultureInfo.InvariantCulture);
            if (Directory.Exists($"/proc/{pid}") && StartTime(pid) == parts[1]) continue;
            var pids = Path.Combine(folder, "pids");
            if (File.Exists(pids))
                foreach (var line in File.ReadAllLines(pids))
                {
                    var id = int.Parse(line, CultureInfo.InvariantCulture);
                    try
                    {
                        if (File.ReadAllText($"/proc/{id}/cmdline").Contains(folder, StringComparison.Ordinal))
                            System.Diagnostics.Process.GetProcessById(id).Kill(entireProcessTree: true);
                    }
                    catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
                    {
                        // Gone already.
                    }
                }
            var prefix = Path.GetFileName(folder) + "-";
            foreach (var ns in Namespaces.List().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
                Namespaces.Run("ip", "netns", "delete", ns);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
