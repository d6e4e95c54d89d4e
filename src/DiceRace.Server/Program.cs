using DiceRace.Server;

await ServerHost.Build(args).RunAsync();
