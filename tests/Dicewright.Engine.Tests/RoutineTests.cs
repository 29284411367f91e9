/*
 * Checks the routines that components run as iterators: when each kind of wait resumes, how
 * routines nest or wait for one another, and what ends them. Each test takes a Harness and a Host
 * component from setup(), starts iterators on the host and steps the frames by hand. Starting a
 * routine already runs it to its first yield, so every expected count includes one step made
 * before any frame.
 */
using System.Collections;

namespace Dicewright.Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; a routine needs a component as its owner, and its life is tied
    /// to that component.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static (Harness h, Host host) setup()
    {
        var h = new Harness();
        var host = h.world.createNode("Host").addComponent<Host>();
        return (h, host);
    }

    /// <summary>
    /// The clock is read after the yield, so the mark is the number of the frame that resumed the
    /// routine and not of the one that started it.
    /// </summary>
    private static IEnumerator waitThenMark(object? wait, List<long> marks, FrameClock clock)
    {
        yield return wait;
        marks.Add(clock.frameCount);
    }

    /// <summary>
    /// Scaled waits follow the time scale: 1 second at scale 0.5 and 0.1 a frame gains 0.05 each
    /// time and takes 20 frames. Real waits ignore it, so they end after 4 frames of 0.25 even at
    /// scale 0. A wait of zero seconds still costs one frame.
    /// </summary>
    [Theory]
    // what to yield, time scale, frame step, the frame it resumes in (started during frame 0)
    [InlineData("seconds 1", 1f, 0.1f, 10)]
    [InlineData("seconds 1", 0.5f, 0.1f, 20)]
    [InlineData("seconds 0", 1f, 0.1f, 1)]
    [InlineData("real 1", 0.5f, 0.1f, 10)]
    [InlineData("real 1", 0f, 0.25f, 4)]
    [InlineData("null", 1f, 0.1f, 1)]
    [InlineData("next", 1f, 0.1f, 1)]
    public void waits_resume_in_the_first_frame_their_time_has_passed(string wait, float timeScale, float step, long expectedFrame)
    {
        var (h, host) = setup();
        h.world.clock.timeScale = timeScale;
        var marks = new List<long>();
        object? w = wait switch
        {
            "seconds 1" => Wait.seconds(1),
            "seconds 0" => Wait.seconds(0),
            "real 1" => Wait.realSeconds(1),
            "next" => Wait.nextFrame,
            _ => null,
        };
        host.startRoutine(waitThenMark(w, marks, h.world.clock));
        // The limit of 40 frames ends the test when a wait never resumes; the longest case needs
        // 20.
        for (var i = 0; i < 40 && marks.Count == 0; i++)
            h.frame(step);
        Assert.Equal([expectedFrame], marks);
    }

    [Fact]
    public void a_routine_runs_at_once_up_to_its_first_wait()
    {
        var (_, host) = setup();
        var steps = new List<string>();
        IEnumerator body()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
        host.startRoutine(body());
        Assert.Equal(["before"], steps);
    }

    [Fact]
    public void end_of_frame_waits_resume_after_drawing_of_the_same_frame()
    {
        var (h, host) = setup();
        var steps = new List<string>();
        IEnumerator body()
        {
            yield return null;
            steps.Add("update " + h.world.clock.frameCount);
            yield return Wait.endOfFrame;
            steps.Add("end " + h.world.clock.frameCount);
        }
        host.startRoutine(body());
        // The two halves of a frame are called separately so that the first assert can look
        // between them. Both steps must carry frame number 1.
        h.world.update(0.1f);
        Assert.Equal(["update 1"], steps);
        h.world.endFrame();
        Assert.Equal(["update 1", "end 1"], steps);
    }

    [Fact]
    public void until_resumes_once_the_condition_holds_and_a_routine_can_wait_for_another()
    {
        var (h, host) = setup();
        var flag = false;
        var steps = new List<string>();
        IEnumerator inner()
        {
            yield return Wait.until(() => flag);
            steps.Add("inner done");
        }
        IEnumerator outer()
        {
            // The value yielded is the handle of a running routine, so outer stays suspended until
            // inner has finished.
            yield return host.startRoutine(inner());
            steps.Add("outer done");
        }
        host.startRoutine(outer());
        h.frames(3);
        Assert.Empty(steps);
        flag = true;
        // Two frames leave room for outer to resume in the frame after inner ends; the assert
        // fixes the order and not the exact frame.
        h.frames(2);
        Assert.Equal(["inner done", "outer done"], steps);
    }

    [Fact]
    public void nested_iterators_run_in_place()
    {
        var (h, host) = setup();
        var steps = new List<int>();
        IEnumerator part(int from)
        {
            steps.Add(from);
            yield return null;
            steps.Add(from + 1);
        }
        IEnumerator whole()
        {
            // Yielding an iterator runs it as part of the same routine, so part(3) cannot begin
            // before part(1) has run to its end.
            yield return part(1);
            yield return part(3);
        }
        host.startRoutine(whole());
        h.frames(3);
        Assert.Equal([1, 2, 3, 4], steps);
    }

    [Fact]
    public void routines_stop_when_stopped_when_their_component_is_disabled_or_destroyed()
    {
        var (h, host) = setup();
        var other = h.world.createNode("Other").addComponent<Host>();
        var ticks = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0, ["c"] = 0, ["d"] = 0 };
        IEnumerator tick(string k)
        {
            while (true)
            {
                ticks[k]++;
                yield return null;
            }
        }
        var a = host.startRoutine(tick("a"));
        host.startRoutine(tick("b"));
        other.startRoutine(tick("c"));
        var d = other.startRoutine(tick("d"));
        // Every counter is now 2: one tick from the start and one from this frame.
        h.frame();
        host.stopRoutine(a);
        other.enabled = false;
        h.frames(3);
        Assert.Equal(2, ticks["a"] + 0);
        // Only b keeps running, and three more frames take it from 2 to 5. Routine a was stopped
        // by its handle, while c and d ended when their component was disabled.
        Assert.Equal(5, ticks["b"]);
        Assert.Equal(2, ticks["c"]);
        Assert.False(d.isRunning);
        host.node.destroy();
        h.frames(2);
        Assert.Equal(5, ticks["b"]);
        // Ended routines must also leave the world's list, not merely stop ticking.
        Assert.Equal(0, h.world.routines.count);
    }

    [Fact]
    public void a_failing_routine_is_reported_and_stops_alone()
    {
        var (h, host) = setup();
        var ok = 0;
        IEnumerator bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        IEnumerator good()
        {
            while (true)
            {
                ok++;
                yield return null;
            }
        }
        var r = host.startRoutine(bad());
        host.startRoutine(good());
        h.frames(3);
        Assert.False(r.isRunning);
        // One tick at the start and one in each of three frames make 4, so the exception in the
        // other routine cost this one no frame.
        Assert.Equal(4, ok);
        Assert.Single(h.errors);
    }

    [Fact]
    public void a_routine_cannot_start_on_an_inactive_component()
    {
        var (_, host) = setup();
        host.node.setActive(false);
        // An empty iterator is enough, because the refusal must come from the call itself and not
        // from a step of the routine.
        Assert.Throws<InvalidOperationException>(() => host.startRoutine(Enumerable.Empty<object>().GetEnumerator()));
    }
}
