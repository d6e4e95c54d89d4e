using DiceRace.Wallet.Tests.Support;

namespace DiceRace.EndToEnd.Cluster;

/// The services a cluster of real server processes needs: a Redis to cluster on and a PostgreSQL for
/// the shared wallet. `bash .ci/run` starts both and names them in the environment; elsewhere the
/// cluster tests are skipped, saying why, but never under CI, where a missing service is a failure.
public static class ClusterServices
{
    /// A StackExchange.Redis connection string of a Redis the tests may use (.ci/redis.sh starts one).
    public const string RedisVariable = "DICERACE_TEST_REDIS";

    public static string? Redis => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } s ? s : null;

    public static bool Available => Redis is not null && TestDatabase.PostgresServer is not null;

    private static string Missing =>
        string.Join(" ", new[]
        {
            Redis is null ? $"No Redis for the cluster tests: set {RedisVariable} to a connection string." : null,
            TestDatabase.PostgresServer is null ? TestDatabase.NoPostgres : null,
        }.OfType<string>()) + " (bash .ci/run starts both and sets them.)";

    /// The test's first line: skips it when a service is missing, or fails it under CI.
    public static void Require()
    {
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        Assert.SkipUnless(Available || ci, Missing);
        Assert.True(Available, "CI=true, and the cluster tests must run there: " + Missing);
    }
}
