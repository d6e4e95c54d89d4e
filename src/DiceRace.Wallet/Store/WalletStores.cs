namespace DiceRace.Wallet.Store;

internal static class WalletStores
{
    /// The SQLite file unless a PostgreSQL connection string is set.
    public static IWalletStore Create(WalletOptions options) => options.OnPostgreSql
        ? new PostgresWalletStore(options.PostgreSql, options.NodeName)
        : new SqliteWalletStore(options.DatabasePath);
}
