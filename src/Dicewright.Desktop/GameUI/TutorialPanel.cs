using System.Text.Json.Nodes;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Dicewright.UIKit.Utils;

namespace Dicewright.Desktop.GameUI;

/// <summary>
/// A paged hint panel: every tap turns to the next page, the tap on the last one closes it and marks
/// <see cref="tutorialKey"/> as completed in the store, so it is not shown again. The back key closes it.
/// </summary>
internal sealed class TutorialPanel : Component, IBackHandler
{
    public string tutorialKey = "";
    public Text tapToContinueText = null!;
    public Node tParent = null!;
    public readonly List<Node> tutorials = [];
    public int currentT = -1;

    public Action<string> sfx = _ => { };
    public Func<IPrefs> prefs = () => ClientPlatform.prefs;
    public Func<IMatchServices> services = () => ClientPlatform.services;

    public bool isShowing => tParent.activeSelf;

    /// <summary>Hides every page; the builder calls it once the pages are in place.</summary>
    public void hidePages()
    {
        foreach (var page in tutorials)
            page.setActive(false);
    }

    public void show()
    {
        tParent.setActive(true);
        currentT = -1;
        nextTutorial();
    }

    public void nextTutorial()
    {
        sfx("ButtonClick");
        if (currentT + 1 < tutorials.Count)
        {
            if (currentT >= 0)
                tutorials[currentT].setActive(false);
            currentT++;
            tutorials[currentT].setActive(true);
            tapToContinueText.setLocalizedText(currentT + 1 < tutorials.Count ? "_tapAnywhereTT" : "_tapToClose");
            return;
        }
        finish();
    }

    /// <summary>The back key closes the hint as the last page's tap would.</summary>
    public bool onBack()
    {
        if (!isShowing)
            return false;
        sfx("ButtonClick");
        finish();
        return true;
    }

    private void finish()
    {
        if (currentT >= 0)
            tutorials[currentT].setActive(false);
        tParent.setActive(false);
        services().LogEvent("tutorial", "completed", new Dictionary<string, string> { ["tutorial"] = tutorialKey });
        var store = prefs();
        store.set(tutorialKey, JsonValue.Create(1));
        store.flush();
    }
}
