using DiceRace.Server;

return await ServerHost.RunAsync(args);
