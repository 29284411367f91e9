using Dicewright.Server.Protocol;

namespace Dicewright.Server.Rooms;

/// <summary>Until rooms exist: every room request gets an "error" answer, so the client's queue stays in step.</summary>
public sealed class NoRoomService : IRoomService
{
    public const string Text = "Online matches are not available on this server yet";

    public Task<ServerMessage> handleAsync(RoomRequest request)
        => Task.FromResult(request.function == RequestFunction.RejectChallenge
            ? new Protocol.Messages.EmptyMessage(request.function)
            : ServerMessage.error(request.function, Text));

    public void disconnected(long playerId, long connectionId) { }

    public RoomCounts counts() => new(0, 0);

    public Task shutdownAsync() => Task.CompletedTask;
}
