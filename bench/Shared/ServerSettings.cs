namespace DiceRace.Bench.Shared;

/// Settings the benchmark servers share.
public static class ServerSettings
{
    /// Every bench client comes from 127.0.0.1: the per-address limits a real server keeps would
    /// measure the limits, not the server.
    public static readonly IReadOnlyDictionary<string, string> LiftedLimits = new Dictionary<string, string>
    {
        ["Wallet:SignUpsPerAddress"] = "1000000",
        ["Wallet:SignedInRequestsPerSecond"] = "1000000",
        ["Wallet:RequestsPerSecondPerAddress"] = "1000000",
        ["Connections:MaxPerAddress"] = "1000000",
        ["Connections:NewPerSecondPerAddress"] = "1000000",
        ["Rooms:CallsPerSecondPerAddress"] = "1000000",
        ["Rooms:CallBurstPerAddress"] = "1000000",
    };

    /// The lifted limits as in-memory configuration.
    public static IEnumerable<KeyValuePair<string, string?>> LiftedLimitsConfiguration =>
        LiftedLimits.Select(s => KeyValuePair.Create(s.Key, (string?)s.Value));
}
