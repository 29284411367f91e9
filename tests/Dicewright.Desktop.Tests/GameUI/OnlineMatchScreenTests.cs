using Dicewright.Core.Net;
using Dicewright.Core.Rules;
using Dicewright.Desktop.GameUI;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>Online matches on the game screen against a real server, computers in the other seats.</summary>
[Collection(GameScreenCollection.name)]
public class OnlineMatchScreenTests
{
    [Fact]
    public async Task a_whole_online_match_plays_to_the_end_screen_with_the_servers_places_and_shows_the_remote_rolls_and_moves()
    {
        await using var online = await OnlineGameRig.startAsync();
        var rig = online.rig;
        var l = await online.makeMatchAsync(2);
        var hero = l.teamMap[BoardLogic.heroIndex]!;
        var remote = l.teamList.Single(t => t.teamType == TeamType.Remote);
        Assert.Same(remote, rig.hud.playerUIs[3].logic);
        Assert.Equal(15, l.turnTime);
        var remoteRollsSeen = 0;
        var remoteStepsSeen = 0;
        var ringSeen = false;
        await online.untilAsync(() => rig.hud.gameOverPanel.isOpen, "the end screen", () =>
        {
            if (l.current == remote.index && rig.board.die.animating)
                remoteRollsSeen++;
            if (remote.pawns.Any(p => p.ui is PawnUI { walking: true }))
                remoteStepsSeen++;
            var heroPanel = rig.hud.playerUIs[0];
            ringSeen |= l.current == BoardLogic.heroIndex && heroPanel.fill.enabled;
            online.playForHero();
        });

        Assert.True(remoteRollsSeen > 0, "the computer's rolls were never shown on the die");
        Assert.True(remoteStepsSeen > 0, "the computer's pawns never walked");
        Assert.True(ringSeen, "the timer ring never showed on the player's turn");
        var finished = online.received.Where(m => m.function == Function.PlayerFinished).Select(m => m.json!).ToList();
        Assert.NotEmpty(finished);
        var mine = finished.First(j => (string?)j["uuid"] == hero.info.uuid);
        Assert.Equal((int)mine["position"]!, hero.position);
        // The end screen lists the places the server gave.
        var rows = rig.hud.gameOverPanel.players.children.Where(c => c.name == "TeamFinished").ToList();
        Assert.NotEmpty(rows);
        var title = rig.hud.gameOverPanel.titleText.text;
        Assert.Equal(hero.position == 1 ? "You won!" : "Oh no, you lost!", title);
        var coins = mine["coins"] is { } c ? (ulong)c : 0UL;
        Assert.Equal(coins > 0, rig.hud.gameOverPanel.coinWinContainer.activeSelf);
    }
}
