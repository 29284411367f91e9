/*
 * Checks how button and key transitions heard between two frames are merged with the state sampled
 * once a frame. Most tests build a Rig, whose World polls a HeardInput: the script writes its
 * sample into the InputFrame, then the InputEventQueue resolves that same frame on top. A test
 * queues transitions through heard, sets what the sample will say, runs frames and reads the
 * outcome from InputState. The threading test leaves the world out and drives a queue directly,
 * with one thread writing and the other resolving.
 */
using Dicewright.Engine.Input;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Dicewright.Engine.Tests.Input;

public class InputEventQueueTests
{
    /// <summary>A sampled source (the script) with heard transitions on top, as the window's source does it.</summary>
    private sealed class HeardInput(ScriptedInput sampled, InputEventQueue heard) : IInputSource
    {
        public void poll(InputFrame frame)
        {
            // The sample must go in first: resolve works on the values already in the frame,
            // leaving them alone when nothing is queued and replacing them when a transition is
            // due. The other way round, the sample would be written over the heard position.
            sampled.poll(frame);
            heard.resolve(frame);
        }
    }

    /// <summary>
    /// Shares one script and one queue between the test and the world, so whatever a test sets or
    /// queues is picked up by the next frame().
    /// </summary>
    private sealed class Rig
    {
        public readonly ScriptedInput sampled = new();
        public readonly InputEventQueue heard = new();
        public readonly World world;

        public Rig()
        {
            world = new World(new HeardInput(sampled, heard));
            world.screen.fitWindow(720, 1280);
        }

        public InputState input => world.input;

        public void frame()
        {
            world.update(1f / 60f);
            world.endFrame();
        }

        /// <summary>What the pointer shows, frame by frame, for <paramref name="n"/> frames.</summary>
        public List<string> pointerFrames(int n)
        {
            var seen = new List<string>();
            for (var i = 0; i < n; i++)
            {
                frame();
                var p = input.pointerPosition;
                // A tap is also a release, so tapped has to be asked before pointerReleased, or
                // taps would be listed as plain releases.
                var what = input.pointerPressed ? "press" : input.tapped ? "tap" : input.pointerReleased ? "release" : input.pointerHeld ? "held" : "up";
                seen.Add($"{what}@{p.X},{p.Y}");
            }
            return seen;
        }
    }

    [Fact]
    public void a_press_and_release_between_two_samples_is_a_tap_at_the_press()
    {
        var rig = new Rig();
        rig.sampled.pointer = new Vector2(500, 500);
        rig.frame();

        // Both happened while the frame ran; the sample sees the button up, elsewhere.
        rig.heard.pointerButton(true, new Vector2(100, 200));
        rig.heard.pointerButton(false, new Vector2(103, 198));
        rig.sampled.pointer = new Vector2(140, 260);

        // The sample already points at (140, 260) when the first of these frames runs, yet the
        // first two show the queued positions. Only the third, with the queue empty, falls back to
        // the sample.
        Assert.Equal(["press@100,200", "tap@103,198", "up@140,260"], rig.pointerFrames(3));
        Assert.Equal(new Vector2(100, 200), rig.input.pressStartPosition);
        Assert.Equal(0, rig.heard.pending);
    }

    [Fact]
    public void clicks_queued_in_one_frame_come_out_one_transition_a_frame_in_order()
    {
        var rig = new Rig();
        rig.frame();
        rig.heard.pointerButton(true, new Vector2(10, 10));
        rig.heard.pointerButton(false, new Vector2(10, 10));
        rig.heard.pointerButton(true, new Vector2(300, 40));
        rig.heard.pointerButton(false, new Vector2(300, 40));

        // Four transitions take four frames. The fifth shows the sample, whose pointer this test
        // never set, hence 0,0.
        Assert.Equal(["press@10,10", "tap@10,10", "press@300,40", "tap@300,40", "up@0,0"], rig.pointerFrames(5));
    }

    /// <summary>
    /// The press is at (100, 200). A release at (104, 203) is 5 units away and still a tap; one at
    /// (100, 260) is 60 units away and only a release.
    /// </summary>
    [Theory]
    [InlineData(104, 203, true)] // released where it went down
    [InlineData(100, 260, false)] // dragged away before the release
    public void the_tap_is_judged_from_the_press_position_to_the_release_position(float releaseX, float releaseY, bool tap)
    {
        var rig = new Rig();
        rig.frame();
        rig.heard.pointerButton(true, new Vector2(100, 200));
        rig.heard.pointerButton(false, new Vector2(releaseX, releaseY));
        // The sample is far from both, so only the heard positions can give the right answer.
        rig.sampled.pointer = new Vector2(600, 1000);

        rig.frame();
        Assert.True(rig.input.pointerPressed);
        rig.frame();
        Assert.True(rig.input.pointerReleased);
        Assert.Equal(tap, rig.input.tapped);
    }

    [Fact]
    public void a_button_gets_the_click_that_fell_between_two_frames()
    {
        var rig = new Rig();
        var canvas = rig.world.createUINode("Canvas");
        canvas.addComponent<Canvas>();
        rig.world.layout.run();
        var clicks = 0;
        var button = Harness.box(canvas, "Button", Vector2.Zero, new Vector2(200, 100)).node.addComponent<Button>();
        button.onClick.add(() => clicks++);
        rig.frame();

        // The box is 200×100 around the centre of the 720×1280 screen, so it spans x 260 to 460
        // and y 590 to 690, and this point is its middle. The sample never shows the button down,
        // so the click can come only from the queue.
        rig.heard.pointerButton(true, new Vector2(360, 640));
        rig.heard.pointerButton(false, new Vector2(360, 640));
        rig.pointerFrames(3);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Rows of button state and pointer position, the last being the far corner pixel of the
    /// 720×1280 screen. MemberData finds the member by name and needs it public and static.
    /// </summary>
    public static TheoryData<bool, float, float> samples => new()
    {
        { false, 0, 0 },
        { true, 50, 60 },
        { false, 719, 1279 },
    };

    [Theory]
    [MemberData(nameof(samples))]
    public void with_nothing_heard_the_frame_is_the_sample(bool down, float x, float y)
    {
        var rig = new Rig();
        rig.sampled.press(Keys.Space);
        rig.sampled.pointerDown = down;
        rig.sampled.pointer = new Vector2(x, y);
        rig.frame();
        // A second frame with the same sample shows that the state holds beyond the frame in which
        // it first appeared.
        rig.frame();

        Assert.Equal(down, rig.input.pointerHeld);
        Assert.Equal(new Vector2(x, y), rig.input.pointerPosition);
        Assert.True(rig.input.keyHeld(Keys.Space));
    }

    [Fact]
    public void a_sample_that_ran_ahead_of_its_event_gives_no_second_press()
    {
        var rig = new Rig();
        rig.frame();
        // The sample saw the button down before the window's event for it arrived.
        rig.sampled.pointerDown = true;
        rig.sampled.pointer = new Vector2(20, 20);
        rig.frame();
        Assert.True(rig.input.pointerPressed);

        // The button is already shown down, so this press changes nothing and uses up no frame.
        // The release behind it therefore comes out in the very next frame, at its own position,
        // and the frame after that is the sample again.
        rig.heard.pointerButton(true, new Vector2(20, 20));
        rig.heard.pointerButton(false, new Vector2(21, 20));
        rig.sampled.pointerDown = false;

        Assert.Equal(["tap@21,20", "up@20,20"], rig.pointerFrames(2));
    }

    [Fact]
    public void a_lost_release_is_mended_by_the_sample_once_the_queue_is_empty()
    {
        var rig = new Rig();
        rig.frame();
        rig.heard.pointerButton(true, new Vector2(5, 5));
        rig.sampled.pointer = new Vector2(300, 300);

        // The press uses up the only queued event. The next frame is the plain sample, button up
        // at (300, 300), which ends the press as a release; it is too far from (5, 5) to be a tap.
        Assert.Equal(["press@5,5", "release@300,300"], rig.pointerFrames(2));
    }

    [Fact]
    public void a_key_tapped_inside_one_frame_is_pressed_then_released()
    {
        var rig = new Rig();
        rig.frame();
        rig.heard.key(Keys.Escape, true);
        rig.heard.key(Keys.Escape, false);

        // The script never holds Escape, so the press, seen through backPressed, and the release
        // both come from the queue, one in each frame.
        rig.frame();
        Assert.True(rig.input.backPressed);
        rig.frame();
        Assert.True(rig.input.keyReleased(Keys.Escape));
        rig.frame();
        Assert.False(rig.input.keyHeld(Keys.Escape));
    }

    [Fact]
    public void keys_move_independently_and_auto_repeat_gives_one_press()
    {
        var rig = new Rig();
        rig.frame();
        // A held while B is tapped twice; A's repeats arrive in between.
        rig.heard.key(Keys.A, true);
        rig.heard.key(Keys.B, true);
        rig.heard.key(Keys.A, true);
        rig.heard.key(Keys.B, false);
        rig.heard.key(Keys.B, true);
        rig.heard.key(Keys.A, true);
        rig.heard.key(Keys.B, false);
        // The window's key state after all of it: A held, B up.
        rig.sampled.press(Keys.A);

        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            rig.frame();
            // "+" marks a press, "^" a release, a bare letter a held key and "-" a key that is up.
            // keyPressed is asked before keyHeld so that the first frame of a hold is told apart
            // from the rest.
            seen.Add(string.Concat(
                rig.input.keyPressed(Keys.A) ? "A+" : rig.input.keyHeld(Keys.A) ? "A" : "-",
                " ",
                rig.input.keyPressed(Keys.B) ? "B+" : rig.input.keyReleased(Keys.B) ? "B^" : rig.input.keyHeld(Keys.B) ? "B" : "-"));
        }
        // Different keys can change in the same frame, so both presses show in frame 1. A's
        // repeats change nothing and delay nobody, while B needs a frame for each of its up, down
        // and up. Frame 5 has no transition left and matches the sample.
        Assert.Equal(["A+ B+", "A B^", "A B+", "A B^", "A -"], seen);
    }

    [Fact]
    public void cleared_events_are_never_shown()
    {
        var rig = new Rig();
        rig.frame();
        rig.heard.pointerButton(true, new Vector2(1, 1));
        rig.heard.pointerButton(false, new Vector2(1, 1));
        rig.heard.key(Keys.Enter, true);
        // The script holds nothing down, so a press in the next frame could come only from an
        // event that clear left behind.
        rig.heard.clear();

        rig.frame();
        Assert.False(rig.input.pointerPressed);
        Assert.False(rig.input.keyPressed(Keys.Enter));
        Assert.Equal(0, rig.heard.pending);
    }

    [Fact]
    public void a_flood_of_events_is_capped_and_drains_back_to_the_sample()
    {
        var rig = new Rig();
        rig.frame();
        // Even steps press and odd steps release, so each event is a real change and not a repeat
        // that could be skipped.
        for (var i = 0; i < InputEventQueue.capacity * 3; i++)
            rig.heard.pointerButton(i % 2 == 0, new Vector2(i, 0));
        Assert.Equal(InputEventQueue.capacity, rig.heard.pending);

        var taps = 0;
        for (var i = 0; i < InputEventQueue.capacity + 2; i++)
        {
            rig.frame();
            if (rig.input.tapped)
                taps++;
        }
        // A press and its release lie 1 unit apart, so each pair is a tap, and a full queue gives
        // capacity / 2 of them. The two frames beyond capacity let the sample show through again.
        Assert.Equal(InputEventQueue.capacity / 2, taps);
        Assert.False(rig.input.pointerHeld);
        Assert.Equal(0, rig.heard.pending);
    }

    [Fact]
    public void events_heard_on_another_thread_all_arrive()
    {
        var queue = new InputEventQueue();
        var frame = new InputFrame();
        var presses = 0;
        var shownDown = false;
        var writer = new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                // Keep within the cap so no event is dropped.
                while (queue.pending > InputEventQueue.capacity - 2)
                    Thread.Yield();
                // This thread is the only one adding events, so the room for two found by the wait
                // above cannot shrink before both are queued.
                queue.pointerButton(true, Vector2.Zero);
                queue.pointerButton(false, Vector2.Zero);
            }
        });
        writer.Start();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // IsAlive is read first: once it is false nothing more can be queued, so a pending count
        // of 0 is final. The deadline turns a stall into a failed assert instead of an endless
        // loop.
        while ((writer.IsAlive || queue.pending > 0) && DateTime.UtcNow < deadline)
        {
            // Stands for a sample with the button up, so a true value after resolve can come only
            // from a heard press.
            frame.pointerDown = false;
            queue.resolve(frame);
            // Counts changes from up to down. This finds each press only because resolve shows one
            // transition per call; a press and release merged into one call would be missed.
            if (frame.pointerDown && !shownDown)
                presses++;
            shownDown = frame.pointerDown;
        }
        Assert.True(writer.Join(TimeSpan.FromSeconds(5)), "the writer did not finish");
        Assert.Equal(500, presses);
    }
}
