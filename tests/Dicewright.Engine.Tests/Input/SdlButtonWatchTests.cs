/*
 * Feeds hand-built SDL mouse events to SdlButtonWatch.onEvent and checks which of them reach the
 * InputEventQueue and with what positions. write fills one unmanaged buffer, and the test then
 * passes it to onEvent with the watch's userdata, as a native callback would receive it, so no
 * window is opened. xUnit builds a new instance for each test case, which gives each its own
 * buffer, queue and watch.
 */
using System.Runtime.InteropServices;
using Dicewright.Engine.Input;
using Microsoft.Xna.Framework;

namespace Dicewright.Engine.Tests.Input;

public sealed class SdlButtonWatchTests : IDisposable
{
    private const int down = 0x401, up = 0x402, motion = 0x400;
    private const uint ourWindow = 7;

    // An SDL_Event is a 56-byte union; the button event fills its first 28 bytes.
    private readonly IntPtr sdlEvent = Marshal.AllocHGlobal(56);
    private readonly InputEventQueue queue = new();
    private readonly SdlButtonWatch watch;

    public SdlButtonWatchTests() => watch = SdlButtonWatch.detached(queue, ourWindow);

    public void Dispose()
    {
        watch.Dispose();
        // AllocHGlobal memory is outside the garbage collector's care, so each instance has to
        // free its own.
        Marshal.FreeHGlobal(sdlEvent);
    }

    private void write(int type, uint window, byte button, int x, int y)
    {
        // Bytes not written below, such as 19 and 28 onwards, keep this non-zero filler, so a read
        // at a wrong offset gets junk and not a harmless-looking 0.
        for (var i = 0; i < 56; i++)
            Marshal.WriteByte(sdlEvent, i, 0xCD);
        Marshal.WriteInt32(sdlEvent, 0, type);
        Marshal.WriteInt32(sdlEvent, 4, 123456); // timestamp
        Marshal.WriteInt32(sdlEvent, 8, (int)window);
        Marshal.WriteInt32(sdlEvent, 12, 0); // mouse id
        Marshal.WriteByte(sdlEvent, 16, button);
        Marshal.WriteByte(sdlEvent, 17, type == down ? (byte)1 : (byte)0);
        Marshal.WriteByte(sdlEvent, 18, 1); // clicks
        Marshal.WriteInt32(sdlEvent, 20, x);
        Marshal.WriteInt32(sdlEvent, 24, y);
    }

    [Theory]
    [InlineData(down, ourWindow, 1, 1)]
    [InlineData(up, ourWindow, 1, 1)]
    [InlineData(down, ourWindow, 3, 0)] // right button
    [InlineData(down, 8u, 1, 0)] // another window
    [InlineData(motion, ourWindow, 1, 0)]
    public void only_the_left_button_of_our_window_is_queued(int type, uint window, byte button, int queued)
    {
        write(type, window, button, 10, 20);
        // The return value is 1 whether the event is queued or ignored; only the pending count
        // tells the two apart.
        Assert.Equal(1, SdlButtonWatch.onEvent(watch.userdata, sdlEvent));
        Assert.Equal(queued, queue.pending);
    }

    [Fact]
    public void a_heard_click_keeps_its_positions_and_becomes_a_tap()
    {
        write(down, ourWindow, 1, 311, 95);
        SdlButtonWatch.onEvent(watch.userdata, sdlEvent);
        write(up, ourWindow, 1, 312, 97);
        SdlButtonWatch.onEvent(watch.userdata, sdlEvent);

        var frame = new InputFrame();
        queue.resolve(frame);
        Assert.True(frame.pointerDown);
        Assert.Equal(new Vector2(311, 95), frame.pointerWindowPosition);
        // Puts the frame back to a sample with the button up. As that already matches a release,
        // it is the position (312, 97) that proves the second event was taken.
        frame.pointerDown = false;
        queue.resolve(frame);
        Assert.False(frame.pointerDown);
        Assert.Equal(new Vector2(312, 97), frame.pointerWindowPosition);
    }

    [Fact]
    public void hearing_an_event_allocates_nothing()
    {
        write(down, ourWindow, 1, 1, 1);
        SdlButtonWatch.onEvent(watch.userdata, sdlEvent); // first call compiles it
        queue.clear();

        // The counter covers only this thread, so tests running beside this one do not disturb it.
        // write runs inside the measured loop and must not allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            // Every third event names window 99, which leaves 666 of 1000 for our window, enough
            // to fill the queue. The loop thus measures queued, ignored and over-capacity events
            // alike.
            write(i % 2 == 0 ? up : down, i % 3 == 0 ? 99u : ourWindow, 1, i, i);
            SdlButtonWatch.onEvent(watch.userdata, sdlEvent);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(InputEventQueue.capacity, queue.pending);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void a_broken_userdata_never_throws_out_into_sdl()
    {
        write(down, ourWindow, 1, 1, 1);
        // A zero userdata leads to no watch, and the call still has to return normally: a managed
        // exception must not unwind into native code.
        Assert.Equal(1, SdlButtonWatch.onEvent(IntPtr.Zero, sdlEvent));
        Assert.Equal(0, queue.pending);
    }
}
