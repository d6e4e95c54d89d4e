using DiceRace.Wallet;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

var builder = WebApplication.CreateBuilder(args);
builder.Logging.ClearProviders();
builder.Services.AddWallet(builder.Configuration);
var app = builder.Build();
app.PrepareWalletDatabase().MapWallet();
await app.StartAsync();
// The test reads the bound address (the port is ephemeral) from this line.
Console.WriteLine("LISTENING " + app.Urls.First());
await app.WaitForShutdownAsync();
