using System.Data;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;
using Xunit.Sdk;
using Xunit.v3;

namespace DiceRace.Wallet.Tests.Support;

/// Which store a test's wallet runs on.
public enum StoreKind { Sqlite, Postgres }

/// A wallet database of its own for one test server, and direct access to it for the audits: a
/// SQLite file in a temp folder, or a fresh schema on the PostgreSQL server the environment names.
public abstract class TestDatabase : IDisposable
{
    /// The connection string of a PostgreSQL server the tests may use (.ci/run starts one).
    public const string PostgresVariable = "DICERACE_TEST_POSTGRES";

    public static string? PostgresServer => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static string NoPostgres =>
        $"No PostgreSQL for the tests: set {PostgresVariable} to a connection string (bash .ci/run starts a server and sets it).";

    public static TestDatabase Create(StoreKind store, string folder) => store switch
    {
        StoreKind.Postgres => new PostgresDatabase(),
        _ => new SqliteDatabase(Path.Combine(folder, "wallet.db")),
    };

    /// An existing SQLite file (tests of older files).
    public static TestDatabase SqliteFile(string path) => new SqliteDatabase(path);

    /// The wallet settings that point the server here.
    public abstract IEnumerable<KeyValuePair<string, string?>> Settings { get; }

    /// The wallet settings that name this database, as a server reads them.
    public WalletOptions Options(string node = "test")
    {
        var options = new WalletOptions { Node = node };
        new ConfigurationBuilder().AddInMemoryCollection(Settings).Build()
            .GetSection(WalletOptions.Section).Bind(options);
        return options;
    }

    /// A store of its own on this database, as another server sharing it has.
    internal DiceRace.Wallet.Store.IWalletStore NewStore(string node = "test")
    {
        var store = DiceRace.Wallet.Store.WalletStores.Create(Options(node));
        try
        {
            store.Initialize([WalletOptions.DefaultGame]);
            return store;
        }
        catch
        {
            ((IDisposable)store).Dispose();
            throw;
        }
    }

    /// A connection for reading (and, for tests that tamper, changing) the tables directly.
    public abstract DbConnection Open(bool write = false);

    /// A transaction in which every read sees the same moment.
    public abstract DbTransaction Snapshot(DbConnection connection);

    public abstract void Dispose();

    public long Count(string table)
    {
        using var db = Open();
        using var command = db.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private sealed class SqliteDatabase(string path) : TestDatabase
    {
        public override IEnumerable<KeyValuePair<string, string?>> Settings => [new("Wallet:Database", path)];

        public override DbConnection Open(bool write = false)
        {
            var db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = write ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly, Pooling = false,
            }.ToString());
            db.Open();
            return db;
        }

        public override DbTransaction Snapshot(DbConnection connection) => connection.BeginTransaction();

        public override void Dispose() => SqliteConnection.ClearAllPools();
    }

    private sealed class PostgresDatabase : TestDatabase
    {
        private readonly string _server;
        private readonly string _schema = "test_" + Guid.NewGuid().ToString("N");

        public PostgresDatabase()
        {
            _server = PostgresServer ?? throw new InvalidOperationException(NoPostgres);
            Run($"CREATE SCHEMA {_schema}");
        }

        /// The server's own connection string, confined to this test's schema. A small pool per
        /// store: many tests run at once against one server's connection limit.
        public string ConnectionString => new NpgsqlConnectionStringBuilder(_server) { SearchPath = _schema, MaxPoolSize = 16 }.ToString();

        public override IEnumerable<KeyValuePair<string, string?>> Settings => [new("Wallet:PostgreSql", ConnectionString)];

        public override DbConnection Open(bool write = false)
        {
            var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(ConnectionString) { Pooling = false }.ToString());
            db.Open();
            return db;
        }

        public override DbTransaction Snapshot(DbConnection connection) => connection.BeginTransaction(IsolationLevel.RepeatableRead);

        public override void Dispose()
        {
            Run($"DROP SCHEMA {_schema} CASCADE");
        }

        private void Run(string sql)
        {
            using var db = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(_server) { Pooling = false }.ToString());
            db.Open();
            using var command = new NpgsqlCommand(sql, db);
            command.ExecuteNonQuery();
        }
    }
}

/// A theory's row on SQLite; extra values follow the store.
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnSqliteAttribute(params object[] values) : Xunit.v3.DataAttribute
{
    public override ValueTask<IReadOnlyCollection<ITheoryDataRow>> GetData(System.Reflection.MethodInfo testMethod, DisposalTracker disposalTracker) =>
        new([ConvertDataRow(new object[] { StoreKind.Sqlite }.Concat(values).ToArray())]);

    public override bool SupportsDiscoveryEnumeration() => true;
}

/// A theory's row on PostgreSQL, skipped (saying why) where the environment names no server.
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnPostgresAttribute : Xunit.v3.DataAttribute
{
    private readonly object[] _values;

    public OnPostgresAttribute(params object[] values)
    {
        _values = values;
        if (TestDatabase.PostgresServer is null) Skip = TestDatabase.NoPostgres;
    }

    public override ValueTask<IReadOnlyCollection<ITheoryDataRow>> GetData(System.Reflection.MethodInfo testMethod, DisposalTracker disposalTracker) =>
        new([ConvertDataRow(new object[] { StoreKind.Postgres }.Concat(_values).ToArray())]);

    public override bool SupportsDiscoveryEnumeration() => true;
}
