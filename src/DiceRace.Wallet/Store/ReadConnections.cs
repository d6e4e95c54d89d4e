using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace DiceRace.Wallet.Store;

/// Open read connections kept for reuse, each with its prepared statements (see Sql.Reused): a
/// connection object from SQLite's own pool starts with none, so every read would parse its SQL again.
internal sealed class ReadConnections(string connectionString) : IDisposable
{
    // Beyond this many idle connections a returned one is closed: they only pile up after a burst.
    private const int MaxIdle = 32;
    private readonly ConcurrentBag<SqliteConnection> _idle = [];

    public Lease Rent()
    {
        if (!_idle.TryTake(out var connection))
        {
            connection = new SqliteConnection(connectionString);
            connection.Open();
        }
        return new Lease(this, connection);
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var connection)) connection.Dispose();
    }

    private void Return(SqliteConnection connection)
    {
        if (_idle.Count < MaxIdle) _idle.Add(connection);
        else connection.Dispose();
    }

    public readonly struct Lease(ReadConnections owner, SqliteConnection connection) : IDisposable
    {
        public SqliteConnection Connection => connection;
        public void Dispose() => owner.Return(connection);
    }
}
