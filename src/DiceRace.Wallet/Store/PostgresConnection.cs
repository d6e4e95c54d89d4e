using Npgsql;

namespace DiceRace.Wallet.Store;

/// The pool of connections to a PostgreSQL wallet, and how it is named in messages: host, port and
/// database only, never the password the connection string may carry.
internal static class PostgresConnection
{
    // Statements used this often on a connection are prepared on the server: the wallet runs a few
    // dozen texts over and over.
    private const int AutoPrepared = 64;
    private const int UsesBeforePrepare = 2;

    /// Why the connection string cannot be used, or null.
    public static string? Problem(string connectionString)
    {
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            return string.IsNullOrEmpty(builder.Host) ? "Wallet:PostgreSql must name a Host." : null;
        }
        catch (ArgumentException e)
        {
            return $"Wallet:PostgreSql is not a valid connection string: {e.Message}";
        }
    }

    /// Pooling is Npgsql's own (on, at most 100 connections unless the string says otherwise); a
    /// broken connection is dropped from the pool as it fails.
    public static NpgsqlDataSource Open(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        var settings = builder.ConnectionStringBuilder;
        if (settings.MaxAutoPrepare == 0)
        {
            settings.MaxAutoPrepare = AutoPrepared;
            settings.AutoPrepareMinUsages = UsesBeforePrepare;
        }
        if (string.IsNullOrEmpty(settings.ApplicationName)) settings.ApplicationName = "DiceRace wallet";
        return builder.Build();
    }

    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
    }
}
