using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Desktop.Services;

/// <summary>
/// The game's own server for a server address on this machine: when nothing answers on the port,
/// it starts the server as a child process and waits (bounded) until it listens. A second game
/// finds the port answering and uses that server. The child lives as long as the game that started
/// it: it stops when its standard input closes, which happens when this object is disposed and
/// also when this process dies in any way.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>File name of the child's output in the server folder.</summary>
    public const string logFileName = "server.log";

    private readonly EmbeddedServerSettings settings;
    private readonly IGameLog log;
    private readonly Lock outputLock = new();
    private Process? child;
    private TaskCompletionSource<bool>? ready;
    private StreamWriter? output;

    public EmbeddedServer(EmbeddedServerSettings settings, IGameLog? log = null)
    {
        this.settings = settings;
        this.log = log ?? GameLog.Current;
    }

    /// <summary>The child process this game started, while it runs.</summary>
    public Process? process => child is { HasExited: false } ? child : null;

    /// <summary>
    /// True when the game may start a server for these settings. Not for TLS: the embedded server
    /// has no certificate, and a deployment that asks for TLS runs its own server.
    /// </summary>
    public bool applies(DeploymentSettings deployment) => settings.enabled && !deployment.serverTls && EmbeddedServerSettings.isThisMachine(deployment.serverAddress);

    /// <summary>True when something accepts a connection on the address and port within the probe time.</summary>
    public async Task<bool> probeAsync(string address, int port, CancellationToken ct = default)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bound.CancelAfter(settings.probeTimeout);
        try
        {
            await socket.ConnectAsync(address, port, bound.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException && !ct.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes sure a server answers on the configured port when it is on this machine: nothing to do
    /// when one answers; else the child is started and awaited until it listens or
    /// <see cref="EmbeddedServerSettings.startTimeout"/> has passed. Never throws for a failed start.
    /// </summary>
    public async Task<EmbeddedServerOutcome> ensureRunningAsync(DeploymentSettings deployment, CancellationToken ct = default)
    {
        if (!applies(deployment))
            return EmbeddedServerOutcome.NotApplicable;
        var address = deployment.serverAddress;
        var port = deployment.serverPort;
        if (await probeAsync(address, port, ct))
            return EmbeddedServerOutcome.AlreadyRunning;
        if (process is null && !launch(deployment))
            return EmbeddedServerOutcome.Failed;
        using var bound = CancellationTokenSource.CreateLinkedTokenSource(ct);
        bound.CancelAfter(settings.startTimeout);
        bool listening;
        try
        {
            listening = await ready!.Task.WaitAsync(bound.Token);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            log.LogError("the embedded server did not listen within " + settings.startTimeout.TotalSeconds + " s; see " + logPath);
            stop();
            return EmbeddedServerOutcome.Failed;
        }
        if (listening)
        {
            log.Log("embedded server listening on " + address + ":" + port);
            return EmbeddedServerOutcome.Started;
        }
        // It ended without listening: most often another game started one at the same moment.
        if (await probeAsync(address, port, ct))
            return EmbeddedServerOutcome.AlreadyRunning;
        log.LogError("the embedded server ended without listening; see " + logPath);
        return EmbeddedServerOutcome.Failed;
    }

    /// <summary>The child's output, in the server folder.</summary>
    public string logPath => Path.Combine(settings.dataFolder, logFileName);

    private bool launch(DeploymentSettings deployment)
    {
        var (file, prefix) = settings.command;
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in prefix)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add(EmbeddedServerProgram.flag);
        start.ArgumentList.Add(EmbeddedServerProgram.stopWithInputFlag);
        void option(string name, string value)
        {
            start.ArgumentList.Add(name);
            start.ArgumentList.Add(value);
        }
        option("--port", deployment.serverPort.ToString(CultureInfo.InvariantCulture));
        option("--relay-port", (settings.relayPort ?? Math.Min(65535, deployment.serverPort + 1)).ToString(CultureInfo.InvariantCulture));
        option("--bind", EmbeddedServerSettings.bindAddressFor(deployment.serverAddress));
        option("--data", settings.dataFolder);
        try
        {
            Directory.CreateDirectory(settings.dataFolder);
            lock (outputLock)
                output?.Dispose();
            output = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("embedded server log not writable: " + e.Message);
        }
        var signal = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            if (e.Data.StartsWith(EmbeddedServerProgram.readyLine, StringComparison.Ordinal))
                signal.TrySetResult(true);
            write(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                write(e.Data);
        };
        process.Exited += (_, _) => signal.TrySetResult(false);
        try
        {
            if (!process.Start())
                throw new InvalidOperationException("no process started");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            log.LogError("could not start the embedded server (" + file + "): " + e.Message);
            process.Dispose();
            return false;
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        log.Log("started the embedded server, process " + process.Id + ", database in " + settings.dataFolder);
        child = process;
        ready = signal;
        return true;
    }

    private void write(string line)
    {
        lock (outputLock)
        {
            try
            {
                output?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Ends the child this game started: its input closes, it stops gracefully (clients are told, matches refunded); killed if it takes too long.</summary>
    public void stop(TimeSpan? grace = null)
    {
        // A timed-out start (on a worker) and the game's quit may both get here.
        var p = Interlocked.Exchange(ref child, null);
        if (p is null)
            return;
        try
        {
            if (!p.HasExited)
            {
                p.StandardInput.Close();
                if (!p.WaitForExit(grace ?? TimeSpan.FromSeconds(5)))
                {
                    log.LogWarning("the embedded server did not stop in time; ending it");
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(TimeSpan.FromSeconds(2));
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Win32Exception)
        {
            log.LogWarning("stopping the embedded server: " + e.Message);
        }
        p.Dispose();
        lock (outputLock)
        {
            output?.Dispose();
            output = null;
        }
    }

    public void Dispose() => stop();
}
