using Dicewright.Server.Hosting;
using Microsoft.Extensions.Hosting;

using var host = GameServerHost.CreateBuilder(args).Build();
await host.RunAsync();
