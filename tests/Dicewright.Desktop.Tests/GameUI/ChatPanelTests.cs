/*
 * Checks the chat message table, the buttons laid out from it, and that a match against the
 * computer offers no chat. The layout test builds a GameRig, reads the buttons out of the two
 * scroll areas as index, node and rectangle, and matches them to the table by index. The helper
 * that collects them must return them sorted, because neighbours are compared in pairs.
 */
using Dicewright.Core.Rules;
using Dicewright.Engine.UI;
using ChatMessage = Dicewright.Desktop.GameUI.GameUI.Message;

namespace Dicewright.Desktop.Tests.GameUI;

/// <summary>The chat panel's buttons and where they go; offline matches have no chat.</summary>
[Collection(GameScreenCollection.name)]
public class ChatPanelTests
{
    [Fact]
    public void the_table_holds_34_free_texts_then_25_emoji_at_20_coins()
    {
        var table = ChatMessage.messages;
        // Entry 0 is the custom message, 1 to 34 are texts and 35 to 59 are e0 to e24: 1 + 34 + 25
        // = 60.
        Assert.Equal(60, table.Count);
        Assert.Equal("custom", table[0].message);
        Assert.All(table.Take(35), m => Assert.Equal(0u, m.cost));
        Assert.Equal(Enumerable.Range(0, 25).Select(e => "e" + e), table.Skip(35).Select(m => m.message));
        Assert.All(table.Skip(35), m => Assert.Equal(20u, m.cost));
        Assert.Equal("Don\u2019t you run away!", table[27].message);
        Assert.Equal("You can\u2019t beat me!", table[30].message);
    }

    [Fact]
    public void text_buttons_fill_two_rows_column_by_column_and_emoji_one_row_without_overlaps()
    {
        var rig = new GameRig();
        var texts = buttons(rig.hud.scrollContentText);
        var emoji = buttons(rig.hud.scrollContentEmoji);

        // Numbering starts at 1, so the custom entry has no button in this row.
        Assert.Equal(Enumerable.Range(1, 34), texts.Select(b => b.index));
        Assert.Equal(Enumerable.Range(35, 25), emoji.Select(b => b.index));
        Assert.All(texts, b => Assert.Equal(ChatMessage.messages[b.index].message.ToUpperInvariant(), b.node.getChild(0).getComponent<Text>()!.text));
        // Odd entries on the upper row, even ones on the lower.
        Assert.All(texts, b => Assert.Equal(b.index % 2 == 1 ? texts[0].rect.anchoredPosition.Y : texts[1].rect.anchoredPosition.Y, b.rect.anchoredPosition.Y));
        // Single() also proves that the emoji share one height, since a second Y value would form
        // a second group and throw.
        foreach (var row in texts.GroupBy(b => b.rect.anchoredPosition.Y).Append(emoji.GroupBy(b => b.rect.anchoredPosition.Y).Single()))
        {
            var list = row.ToList();
            // The 4.9 allows for rounding in a gap of 5.
            for (var i = 1; i < list.Count; i++)
                Assert.True(left(list[i].rect) >= right(list[i - 1].rect) + 4.9f, $"buttons {list[i - 1].index} and {list[i].index} overlap");
        }
        Assert.Equal(texts.Max(b => right(b.rect)) + 5, rig.hud.scrollContentText.sizeDelta.X, 0.01f);
    }

    [Fact]
    public void an_offline_match_shows_no_chat_and_sends_nothing()
    {
        var rig = new GameRig();
        var l = rig.show(new BoardLogic(2, 0, GameMode.Classic, rig.context()));
        Assert.False(rig.hud.chatButton.activeSelf);
        rig.hud.sendTextMessage(1);
        Assert.False(rig.hud.playerUIs[0].isShowingMessage());
        Assert.Same(l, rig.board.logic);
    }

    private static float left(RectTransform r) => r.anchoredPosition.X - (r.sizeDelta.X / 2);

    private static float right(RectTransform r) => r.anchoredPosition.X + (r.sizeDelta.X / 2);

    /// <summary>
    /// The number in a name such as Message12 is the table index; sorting it as a number keeps 10
    /// after 9.
    /// </summary>
    private static List<(int index, Dicewright.Engine.Node node, RectTransform rect)> buttons(RectTransform area)
        => area.node.children.Where(c => c.name.StartsWith("Message", StringComparison.Ordinal))
            .Select(c => (int.Parse(c.name["Message".Length..], System.Globalization.CultureInfo.InvariantCulture), c, c.rect!))
            .OrderBy(b => b.Item1).ToList();

}
