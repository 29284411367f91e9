/*
 * Feeds made-up sequences of die rolls to SixesWatch and checks when its add method returns true:
 * not before the window is full, once per improbable run, and again after fair rolls have cleared
 * it.
 */
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Tests.Rooms;

public sealed class SixesWatchTests
{
    private static IEnumerable<int> rolls(int count, int sixes)
    {
        // Sixes spread through the window, the rest cycling 1..5.
        var other = 0;
        for (var i = 0; i < count; i++)
        {
            // Yields a six where the integer quotient steps up, giving exactly the asked number of
            // sixes: for 20 in 60, i = 2 goes from 40 / 60 = 0 to 60 / 60 = 1.
            if (sixes > 0 && i * sixes / count != (i + 1) * sixes / count)
                yield return 6;
            else
                yield return (other++ % 5) + 1;
        }
    }

    [Theory]
    [InlineData(60, 60, true)]
    [InlineData(60, 35, true)]
    [InlineData(60, 25, false)]
    [InlineData(60, 20, false)]
    [InlineData(60, 17, false)]
    [InlineData(60, 10, false)]
    [InlineData(60, 0, false)]
    [InlineData(30, 30, false)]
    public void a_window_with_too_many_sixes_is_flagged_once_it_is_full(int count, int sixes, bool flagged)
    {
        var watch = new SixesWatch(60, 10.83);

        var raised = rolls(count, sixes).Select(watch.add).ToList();

        Assert.Equal(sixes, rolls(count, sixes).Count(n => n == 6));
        Assert.Equal(flagged, raised.Contains(true));
        Assert.True(raised.Count(r => r) <= 1, "flagged more than once without the window becoming probable again");
    }

    [Fact]
    public void fair_rolls_after_a_run_of_sixes_clear_the_flag_so_a_second_run_is_flagged_again()
    {
        var watch = new SixesWatch(60, 10.83);
        // The 120 fair rolls hold one six in six and are twice the window's length, so they push
        // out the whole first run.
        var sequence = Enumerable.Repeat(6, 60).Concat(rolls(120, 20)).Concat(Enumerable.Repeat(6, 60));

        var raised = sequence.Select(watch.add).Count(r => r);

        Assert.Equal(2, raised);
    }
}
