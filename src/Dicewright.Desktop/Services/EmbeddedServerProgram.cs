using System.Globalization;
using System.Net;
using Dicewright.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The game started as its own server ("--run-server"): the game server hosted as a library with
/// its SQLite database in the given folder, bound to the given address. Announces on standard
/// output when it listens; with "--stop-with-input" it stops when its standard input closes, so it
/// never outlives the game that started it.
/// </summary>
public static class EmbeddedServerProgram
{
    public const string flag = "--run-server";
    public const string stopWithInputFlag = "--stop-with-input";

    /// <summary>The line the server writes once it listens, followed by its port.</summary>
    public const string readyLine = "embedded server listening on port ";

    /// <summary>File names in the server folder.</summary>
    public const string databaseFileName = "dicewright-server.db";
    public const string lockFileName = "server.lock";

    /// <summary>The running server's process id, for whoever needs to find it.</summary>
    public const string pidFileName = "server.pid";

    public const string usage = "usage: Dicewright.Desktop --run-server [--port N] [--relay-port N] [--bind ADDRESS] [--data FOLDER] [--stop-with-input]";

    /// <summary>Runs the server until it is stopped; the process's exit code.</summary>
    public static int run(IReadOnlyList<string> args)
    {
        int? port = null, relayPort = null;
        var bind = IPAddress.Loopback.ToString();
        var data = new EmbeddedServerSettings().dataFolder;
        var stopWithInput = false;
        try
        {
            for (var i = 0; i < args.Count; i++)
            {
                var a = args[i];
                string next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
                switch (a)
                {
                    case flag:
                        break;
                    case stopWithInputFlag:
                        stopWithInput = true;
                        break;
                    case "--port":
                        port = portNumber(a, next());
                        break;
                    case "--relay-port":
                        relayPort = portNumber(a, next());
                        break;
                    case "--bind":
                        var b = next();
                        bind = IPAddress.TryParse(b, out var ip) ? ip.ToString() : throw new ArgumentException("--bind takes an IP address, not '" + b + "'");
                        break;
                    case "--data":
                        data = Path.GetFullPath(next());
                        break;
                    default:
                        throw new ArgumentException("unknown argument '" + a + "'");
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(usage);
            return 2;
        }
        Directory.CreateDirectory(data);
        // One server per database: a second one started at the same moment gives way.
        FileStream held;
        try
        {
            held = new FileStream(Path.Combine(data, lockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            Console.Error.WriteLine("another embedded server uses " + data);
            return 3;
        }
        using (held)
        {
            File.WriteAllText(Path.Combine(data, pidFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            var configuration = new List<string>
            {
                "--GameServer:BindAddress=" + bind,
                "--GameServer:Storage:Provider=sqlite",
                "--GameServer:Storage:SqlitePath=" + Path.Combine(data, databaseFileName),
                // A player's own server has no operator: a port beside the game's that something
                // else holds would otherwise stop it from starting at all.
                "--GameServer:Operator:Enabled=false",
            };
            if (port is int p)
                configuration.Add("--GameServer:Port=" + p.ToString(CultureInfo.InvariantCulture));
            if (relayPort is int r)
                configuration.Add("--GameServer:RelayPort=" + r.ToString(CultureInfo.InvariantCulture));
            try
            {
                using var host = GameServerHost.CreateBuilder([.. configuration]).Build();
                var lifetime = host.Services.GetRequiredService<IHostApplicationLifetime>();
                var service = host.Services.GetRequiredService<GameServerService>();
                lifetime.ApplicationStarted.Register(() =>
                {
                    Console.Out.WriteLine(readyLine + service.port.ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                });
                if (stopWithInput)
                    watchInput(lifetime);
                host.Run();
                return 0;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException or InvalidDataException)
            {
                Console.Error.WriteLine("the embedded server stopped: " + e.Message);
                return 4;
            }
        }
    }

    private static int portNumber(string option, string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 65535
            ? n
            : throw new ArgumentException(option + " takes a port from 0 to 65535, not '" + text + "'");

    // Reads standard input to its end (the game closed it, or died); then stops the host.
    private static void watchInput(IHostApplicationLifetime lifetime)
    {
        var reader = new Thread(() =>
        {
            try
            {
                using var input = Console.OpenStandardInput();
                var buffer = new byte[256];
                while (input.Read(buffer, 0, buffer.Length) > 0)
                {
                }
            }
            catch (IOException)
            {
            }
            lifetime.StopApplication();
        })
        { IsBackground = true, Name = "embedded server input watch" };
        reader.Start();
    }
}
