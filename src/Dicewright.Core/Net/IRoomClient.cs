using System.Text.Json.Nodes;

namespace Dicewright.Core.Net;

/// <summary>
/// The request client as an online match sees it: what it sends into the room, where the room's
/// messages come back, and the state of the link. The client's request client implements it; the
/// rules never see more of the client than this.
/// </summary>
public interface IRoomClient
{
    /// <summary>The working screen, popups, analytics and friend list of the program around the client.</summary>
    IOrbitClientHost host { get; }

    /// <summary>
    /// True when the client shares the process's statics (the local player's record, the tables);
    /// false in hosts that run many clients in one process.
    /// </summary>
    bool sharesProcessState { get; }

    /// <summary>The last connection is gone without this client dropping it.</summary>
    bool connectionDropped { get; }

    /// <summary>Requests queued or in flight.</summary>
    int queuedRequests { get; }

    /// <summary>The running online match, if any; asked on a maintenance shutdown.</summary>
    Func<IOnlineMatchRefund?> runningOnlineMatch { get; set; }

    /// <summary>Sets the callback of a function code, replacing the previous one; null removes it.</summary>
    void mapResponseFor(Function function, OrbitClientResponse? response);

    /// <summary>Queues a request; failures among <paramref name="customErrorHandles"/> come back without a popup.</summary>
    void sendData(Function function, JsonObject? parameters = null, IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null);

    /// <summary>Asks for the player's record again.</summary>
    void requestInfo(IReadOnlyCollection<OrbitClientResult>? customErrorHandles = null);

    /// <summary>Starts a connection attempt unless connected; exactly one of the two actions runs when it ends.</summary>
    void connectAsync(Action onConnect, Action onFail);

    /// <summary>Drops the connection and empties the queue.</summary>
    void close();
}
