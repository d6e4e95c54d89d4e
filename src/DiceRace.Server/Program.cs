/*
 * Starts the server and returns its exit code, unless the first argument is "verify", which checks
 * one match without starting the host.
 */
using System.Globalization;
using DiceRace.Server;
using DiceRace.Wallet.Matches;

// "verify MATCH": recompute a staked match's rolls from the wallet database the server's settings name.
if (args is ["verify", .. var rest])
{
    // Digits only: "12" passes, while "-12" or " 12" prints the usage.
    if (rest is not [var id, ..] || !long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var match))
    {
        Console.Error.WriteLine("Usage: verify MATCH [--Wallet:Database PATH | --Wallet:PostgreSql CONNECTION]   (MATCH: the match number the wallet page shows)");
        return 2;
    }
    // Later sources win, so the command line overrides the environment, which overrides
    // appsettings.json.
    var settings = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(rest[1..])
        .Build();
    var wallet = new DiceRace.Wallet.WalletOptions();
    settings.GetSection(DiceRace.Wallet.WalletOptions.Section).Bind(wallet);
    return await DiceCheck.VerifyAsync(wallet, match, Console.Out);
}
return await ServerHost.RunAsync(args);
