/*
 * Plays good moments through RateUs.increaseWinCounter and looks at the popups that follow. The
 * rig supplies the world and moves its time on, MemoryPrefs holds the stored values, and a list
 * collects the addresses that would be opened. The constructor puts these into shared statics, so
 * Dispose must restore or clear them for the tests that come after.
 */
using Dicewright.Core.Data;
using Dicewright.Desktop.Services;
using Dicewright.Desktop.Tests.GameSelection;
using Dicewright.Core.Platform;
using Dicewright.UIKit.Popups;

namespace Dicewright.Desktop.Tests.Services;

/// <summary>The rating prompt over the store's counter: every third good moment, two seconds later, until the player rates.</summary>
[Collection(SelectionCollection.name)]
public sealed class RateUsTests : IDisposable
{
    private readonly SelectionRig rig = new();
    private readonly MemoryPrefs prefs = new();
    private readonly List<string> opened = [];
    private readonly RatingCounter counter;
    private readonly RateUs rate;
    private readonly IPrefs before;

    public RateUsTests()
    {
        LUtils.prefs = null;
        before = ClientPlatform.prefs;
        ClientPlatform.prefs = prefs;
        // Records the address and reports success, so no browser opens during the test.
        DesktopOpener.open = a =>
        {
            opened.Add(a);
            return true;
        };
        counter = new RatingCounter(() => prefs);
        rate = RateUs.create(rig.world);
        rate.counter = () => counter;
        rig.step();
    }

    public void Dispose()
    {
        DesktopOpener.open = DesktopOpener.openWithDesktop;
        rate.node.destroy();
        RateUs.instance = null;
        ClientPlatform.prefs = before;
        AnalyticsHandler.reset();
    }

    private int prompts() => rig.popups().Count(p => p.titleText.text == "_rateUs");

    [Fact]
    public void the_prompt_comes_two_seconds_after_every_third_moment_and_never_after_rating()
    {
        Assert.Equal(3, counter.winInterval);
        for (var i = 0; i < 2; i++)
            RateUs.increaseWinCounter();
        rig.seconds(3);
        Assert.Equal(0, prompts());

        RateUs.increaseWinCounter();
        // 1.9 seconds is just short of the delay; the next 0.2 bring it to 2.1, just past it.
        rig.seconds(1.9f);
        Assert.Equal(0, prompts());
        rig.seconds(0.2f);
        Assert.Equal(1, prompts());
        // The count starts again from zero once the prompt has come.
        Assert.Equal(0, counter.winCounter);

        var popup = rig.popups().Single();
        rig.seconds(1);
        rig.tap(popup.buttons[0].node);
        rig.seconds(1);
        Assert.Equal([LinkSettings.current.projectUrl], opened);
        Assert.Equal(1, prefs.get(RatingCounter.ratedKey, 0));

        // Nine moments would be enough for three prompts at an interval of three. A popup that is
        // still closing may remain in the list, so only one that is not closing counts as a new
        // prompt.
        for (var i = 0; i < 9; i++)
            RateUs.increaseWinCounter();
        rig.seconds(3);
        Assert.DoesNotContain(rig.popups(), p => !p.animator.isClosing());
    }
}
