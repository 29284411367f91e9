namespace Dicewright.Core.Net;

/// <summary>One queued request of the <see cref="OrbitClient"/>.</summary>
public sealed class OrbitClientTask
{
    public Function function { get; }

    /// <summary>The parameters, serialised once when the request was made; a resend sends the same text.</summary>
    public string json { get; }

    /// <summary>Failures the requester handles itself: no popup for them.</summary>
    public IReadOnlyCollection<OrbitClientResult> customErrorHandles { get; }

    /// <summary>Send attempts so far.</summary>
    public int tries { get; internal set; }

    /// <summary>Game time of the last send; −1 while not in flight.</summary>
    public double sendTime { get; internal set; } = -1;

    public OrbitClient client { get; }

    /// <summary>Sent as soon as a connection is up (and every older request has gone out).</summary>
    internal bool waitingForConnection { get; set; }

    internal OrbitClientTask(OrbitClient client, Function function, string json, IReadOnlyCollection<OrbitClientResult> customErrorHandles)
    {
        this.client = client;
        this.function = function;
        this.json = json;
        this.customErrorHandles = customErrorHandles;
    }

    /// <summary>True while sent and not yet answered.</summary>
    public bool inFlight => sendTime >= 0;

    /// <summary>The per-frame watch: a lost connection or a silence past the limit ends the request.</summary>
    internal void update(double now)
    {
        if (sendTime < 0)
            return;
        if (!client.isConnected)
        {
            client.finishTask(this, OrbitClientResult.ConnectFailed, function, null);
            return;
        }
        if (now - sendTime > OrbitClient.maxSendRecieveGapTime)
        {
            client.disconnect();
            client.finishTask(this, OrbitClientResult.TimeoutError, function, null);
        }
    }
}
