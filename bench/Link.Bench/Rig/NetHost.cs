namespace Link.Bench.Rig;

/// One machine of a lab: a network namespace with one link to the hub.
public sealed class NetHost
{
    /// The tap device each host's link ends in.
    public const string Device = "tap0";

    private readonly NetLab lab;

    internal NetHost(NetLab lab, string name, string ns, string address, LinkShape? shape)
    {
        this.lab = lab;
        Name = name;
        Namespace = ns;
        Address = address;
        Shape = shape;
    }

    public string Name { get; }
    public string Namespace { get; }
    public string Address { get; }
    public LinkShape? Shape { get; }

    /// The link goes dead, as when a router restarts: nothing leaves or reaches this host.
    public void Cut() => Namespaces.Ip("-n", Namespace, "link", "set", Device, "down");

    /// The link comes back (with its address and route).
    public void Restore() => Namespaces.Ip("-n", Namespace, "link", "set", Device, "up");

    /// Starts a program inside this host; the lab kills it when it is disposed, if it still runs.
    public RigProcess Start(string name, string file, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null) =>
        lab.Own(RigProcess.Start(name, "ip", ["netns", "exec", Namespace, file, .. arguments], environment));

    public HttpClient Http() => Namespaces.HttpIn(Namespace);
}
