/*
 * Cuts the byte stream of one accepted socket into frame bodies for a server that is polled from
 * the test's own loop. Each read drains the non-blocking socket into a shared buffer, then takes
 * whole frames off its front: four marker bytes, a little-endian int32 length, then the body. Once
 * either side has closed, reads return an empty list.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Dicewright.TestSupport.Net;

/// <summary>One accepted connection of the <see cref="ScriptedServer"/>; bytes written go out at once.</summary>
public sealed class ScriptedConnection
{
    private static readonly byte[] marker = [0xFF, 0xFE, 0xFD, 0xFC];

    private readonly Socket socket;
    /// <summary>
    /// Bytes received but not yet returned as a frame; kept between calls because a frame can
    /// arrive in pieces.
    /// </summary>
    private readonly List<byte> pending = [];

    internal ScriptedConnection(Socket socket, int index)
    {
        this.socket = socket;
        this.index = index;
        socket.Blocking = false;
        socket.NoDelay = true;
    }

    /// <summary>Accept order, from 0.</summary>
    public int index { get; }

    /// <summary>The peer closed the connection (or it broke).</summary>
    public bool closedByPeer { get; private set; }

    /// <summary>Writes raw bytes, exactly as given.</summary>
    public void write(byte[] bytes)
    {
        if (closed)
            return;
        // Blocking mode makes Send wait until all bytes are handed over; a non-blocking send could
        // stop partway.
        socket.Blocking = true;
        try
        {
            socket.Send(bytes);
        }
        catch (SocketException)
        {
            closedByPeer = true;
        }
        finally
        {
            socket.Blocking = false;
        }
    }

    public bool closed { get; private set; }

    public void close()
    {
        closed = true;
        socket.Dispose();
    }

    // Reads whatever has arrived and returns the complete frame bodies in it.
    internal List<byte[]> readFrames()
    {
        var bodies = new List<byte[]>();
        if (closedByPeer || closed)
            return bodies;
        var buffer = new byte[64 * 1024];
        while (true)
        {
            var got = socket.Receive(buffer, 0, buffer.Length, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
                break;
            // Zero bytes without an error means the peer shut down its side. Frames already
            // buffered are still parsed below.
            if (error != SocketError.Success || got == 0)
            {
                closedByPeer = true;
                break;
            }
            pending.AddRange(buffer.AsSpan(0, got).ToArray());
        }
        while (pending.Count >= 8)
        {
            if (!pending.Take(4).SequenceEqual(marker))
                throw new InvalidDataException("client sent bytes that are not a frame marker");
            var length = BinaryPrimitives.ReadInt32LittleEndian(pending.Skip(4).Take(4).ToArray());
            // A zero or negative length has no body, as in WireVectors.testFrame, so only the 8
            // header bytes are dropped.
            if (length < 1)
            {
                pending.RemoveRange(0, 8);
                continue;
            }
            // With length 64, nothing is removed until 72 bytes are buffered.
            if (pending.Count < 8 + length)
                break;
            bodies.Add(pending.Skip(8).Take(length).ToArray());
            pending.RemoveRange(0, 8 + length);
        }
        return bodies;
    }
}
