/*
 * Runs one operator command when the first argument names one, and otherwise hosts the game server
 * until it stops. The exit code is the command's own, 0 after a normal stop, or 1 when a port is
 * taken.
 */
using System.Net.Sockets;
using Dicewright.Server.Hosting;
using Microsoft.Extensions.Hosting;

if (args.Length > 0 && OperatorCommands.verbs.Contains(args[0]))
    return await OperatorCommands.runAsync(args, Console.Out, Console.Error);

using var host = GameServerHost.CreateBuilder(args).Build();
try
{
    await host.RunAsync();
}
catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
{
    // Another server (often the game's embedded one) already holds the port.
    Console.Error.WriteLine("The game port or the push relay port is already in use; stop the other server or set --GameServer:Port=N.");
    return 1;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    // Kestrel wraps its address-in-use error in an IOException, hence the filter on
    // InnerException.
    Console.Error.WriteLine("The operator port is already in use; stop the other server or set --GameServer:Operator:Port=N.");
    return 1;
}
return 0;
