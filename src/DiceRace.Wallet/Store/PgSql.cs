using Npgsql;

namespace DiceRace.Wallet.Store;

/// Statements on a PostgreSQL connection, every value a parameter (named @name in the text).
internal static class PgSql
{
    public const string Withdraw =
        "UPDATE users SET balance = balance - @amount WHERE id = @user AND balance >= @amount RETURNING balance";

    public const string Deposit =
        "UPDATE users SET balance = balance + @amount WHERE id = @user AND balance <= 2147483647 - @amount RETURNING balance";

    public const string AppendLedger =
        "INSERT INTO ledger (user_id, kind, amount, balance_after, game_id, at, match_id) VALUES (@user, @kind, @delta, @balance, @game, @at, @match)";

    public static NpgsqlCommand Command(NpgsqlConnection connection, NpgsqlTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(text, connection, transaction);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// For the start-up steps, which run before the service answers anyone.
    public static void Execute(NpgsqlConnection connection, NpgsqlTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, transaction, text, parameters);
        command.ExecuteNonQuery();
    }

    public static async Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    /// The first column of the first row, or null when there is no row.
    public static async Task<object?> ScalarAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    /// Rows of two whole-number columns.
    public static async Task<List<(long, long)>> PairsAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string text, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, text, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<(long, long)>();
        while (await reader.ReadAsync()) rows.Add((Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture),
            Convert.ToInt64(reader.GetValue(1), System.Globalization.CultureInfo.InvariantCulture)));
        return rows;
    }
}
