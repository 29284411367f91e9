namespace Dicewright.Server.Rooms;

/// <summary>The room closed before it could take the request.</summary>
public sealed class RoomClosedException : Exception
{
    public RoomClosedException() : base("the room has closed") { }

    public RoomClosedException(string message) : base(message) { }

    public RoomClosedException(string message, Exception inner) : base(message, inner) { }
}
