namespace DiceRace.Server.Front;

/// Limits on TCP connections, bound from the configuration section "Connections".
public sealed class ConnectionOptions
{
    public const string Section = "Connections";

    /// Connections in all (HTTP and WebSocket); lowered at start to what the process's file
    /// descriptor limit leaves after DescriptorReserve for the runtime's own files and the database.
    public int MaxConnections { get; set; } = 20_000;
    public int DescriptorReserve { get; set; } = 256;
    /// Descriptor limits below this are warned about at start.
    public int LowDescriptorLimit { get; set; } = 4_096;

    /// Open connections from one address, and new ones it may open per second (bursts of twice that).
    public int MaxPerAddress { get; set; } = 32;
    public double NewPerSecondPerAddress { get; set; } = 10;

    /// How long an address is kept out after one of its hub connections was closed for staying over budget.
    public double BarSeconds { get; set; } = 10;

    /// A new connection must send its first bytes within this time; while three quarters of the plain
    /// connections are waiting for theirs (none of their bytes has reached the server), each new one
    /// closes the one that has waited longest.
    public double FirstByteSeconds { get; set; } = 2;

    /// A connection that sends no request (or no further one) for this long is closed.
    public double IdleSeconds { get; set; } = 10;

    internal IEnumerable<string> Problems()
    {
        if (MaxConnections < 2) yield return "Connections:MaxConnections must be at least 2.";
        if (MaxPerAddress < 1) yield return "Connections:MaxPerAddress must be at least 1.";
        if (!(NewPerSecondPerAddress > 0)) yield return "Connections:NewPerSecondPerAddress must be above 0.";
        if (!(BarSeconds >= 0)) yield return "Connections:BarSeconds must not be negative.";
        if (!(FirstByteSeconds > 0)) yield return "Connections:FirstByteSeconds must be above 0.";
        if (!(IdleSeconds > 0)) yield return "Connections:IdleSeconds must be above 0.";
        if (DescriptorReserve < 0) yield return "Connections:DescriptorReserve must not be negative.";
    }
}
