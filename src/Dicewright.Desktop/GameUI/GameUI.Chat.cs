using System.Globalization;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Engine;
using Dicewright.Engine.UI;
using Microsoft.Xna.Framework;

namespace Dicewright.Desktop.GameUI;

// The in-match chat of online matches: the fixed table of quick messages and priced emoji, the
// sliding panel of their buttons, and the typed message of matches between buddies.
internal sealed partial class GameUI
{
    /// <summary>One entry of the chat table: its text (an emoji is "e" and its number) and its price in coins.</summary>
    public sealed record Message(string message, uint cost)
    {
        public const int emojiCount = 25;

        /// <summary>Coins an emoji costs.</summary>
        public const uint emojiCost = 20;

        /// <summary>Entry 0 stands for the typed message; 1 to 34 are free texts, 35 on the priced emoji.</summary>
        public static readonly IReadOnlyList<Message> messages = build();

        /// <summary>The first priced entry: texts lie before it, emoji from it on.</summary>
        public static int firstEmoji => 35;

        private static Message[] build()
        {
            string[] texts =
            [
                "custom", "Hi!", "Hey!", "How you doin'", "Kiddaan", "Great!", "Alright", "Excellent", "Badiya", "Play Fast!",
                "Why so serious??", "Jaldi!", "I really need a six!", "I really need a one!", "I... am... DICEWRIGHT!!",
                "I'll snap you out of existance!", "Today is my day!", "OMG!", "Nooooooo!", "Nice one bro", "Lol",
                "Tera kya hoga, kaliya?", "Nikal!", "Okay!", "Yeah", "%&$#&%$#$", "Boom Boom", "Don\u2019t you run away!",
                "The game isn't over yet!", "May the best player win!", "You can\u2019t beat me!", "I need to go, sorry!", "Bye!",
                "Add me as buddy, we'll play everyday!", "Add me as buddy to custom chat!",
            ];
            var all = new List<Message>(texts.Length + emojiCount);
            all.AddRange(texts.Select(t => new Message(t, 0)));
            for (var e = 0; e < emojiCount; e++)
                all.Add(new Message("e" + e.ToString(CultureInfo.InvariantCulture), emojiCost));
            return [.. all];
        }
    }

    public Node messageUIParent = null!;
    public float currentMessageUIPosition;
    public RectTransform scrollContentText = null!;
    public RectTransform scrollContentEmoji = null!;
    public Node textArea = null!;
    public Node emojiArea = null!;
    public InputField customMessageField = null!;
    public Node customMessageRow = null!;
    public Button? customChatButton;
    public Node chatButton = null!;
    public Node messageButtonTemplate = null!;
    public Node emojiButtonTemplate = null!;
    public Dicewright.Engine.Assets.Sprite[] emojiSprites = [];

    /// <summary>Height of the chat panel; closed it sits this far below its open place.</summary>
    public float messagePanelHeight = 300f;

    /// <summary>Height of the scrolling areas of buttons.</summary>
    public float messageAreaHeight = 202f;

    /// <summary>The section showing: -1 closed, 0 texts, 1 emoji.</summary>
    public int messageSection = -1;

    /// <summary>The coins the local player holds; the client's record unless a match says otherwise.</summary>
    private ulong heroCoins => logic?.teamMap[BoardLogic.heroIndex]?.info.coins ?? Dicewright.Core.Data.ClientPlayer.myInfo?.coins ?? 0;

    /// <summary>Builds the text buttons (two rows) and the emoji buttons (one row) from their templates.</summary>
    public void makeMessageUIs()
    {
        layMessages(2, 1, Message.firstEmoji, messageButtonTemplate, scrollContentText);
        layMessages(1, Message.firstEmoji, Message.messages.Count, emojiButtonTemplate, scrollContentEmoji);
        setMessageSection(-1);
        messageUIParent.rect!.anchoredPosition = new Vector2(messageUIParent.rect.anchoredPosition.X, currentMessageUIPosition);
    }

    private void layMessages(int rows, int start, int end, Node template, RectTransform area)
    {
        var cursors = new float[rows];
        Array.Fill(cursors, 5f);
        var height = messageAreaHeight;
        var row = 0;
        for (var k = start; k < end; k++)
        {
            var entry = Message.messages[k];
            var copy = template.clone(area.node);
            copy.name = "Message" + k.ToString(CultureInfo.InvariantCulture);
            copy.setActive(true);
            var index = k;
            copy.getComponent<Button>()!.onClick.add(() => sendTextMessage(index));
            var r = copy.rect!;
            var first = copy.getChild(0);
            if (first.getComponent<Text>() is { } label)
            {
                label.setLiteral(entry.message.ToUpperInvariant());
                r.sizeDelta = new Vector2(label.preferredWidth + 30, (height - (5 * (rows + 1))) / rows);
            }
            else if (first.getComponent<Image>() is { } picture && k - start < emojiSprites.Length)
            {
                picture.sprite = emojiSprites[k - start];
            }
            var w = r.sizeDelta.X;
            var h = r.sizeDelta.Y;
            float x;
            if (entry.cost > 0)
            {
                x = cursors.Max() + (w / 2);
                r.anchoredPosition = new Vector2(x, -((h / 2) + 5));
                row = 0;
            }
            else
            {
                x = cursors[row] + (w / 2);
                r.anchoredPosition = new Vector2(x, -(((h + 5) * row) + (h / 2) + 5));
            }
            cursors[row] = x + (w / 2) + 5;
            if (entry.cost > 0)
                Array.Fill(cursors, cursors[row]);
            else
                row = (row + 1) % rows;
        }
        area.sizeDelta = new Vector2(cursors.Max(), area.sizeDelta.Y);
    }

    /// <summary>-1 slides the chat panel away; 0 shows the texts, 1 the emoji.</summary>
    public void setMessageSection(int i)
    {
        messageSection = i;
        currentMessageUIPosition = i < 0 ? -messagePanelHeight - 40 : 0;
        if (i >= 0)
        {
            refreshEmojiButtons();
            textArea.setActive(i == 0);
            emojiArea.setActive(i == 1);
            messageUIParent.setActive(true);
        }
        if (i != 0)
            customMessageRow.setActive(false);
    }

    /// <summary>Emoji the player's coins do not reach are greyed out.</summary>
    public void refreshEmojiButtons()
    {
        var coins = heroCoins;
        foreach (var button in scrollContentEmoji.node.children)
        {
            if (button.getComponent<Button>() is { } b && int.TryParse(button.name.AsSpan("Message".Length), NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k < Message.messages.Count)
                b.interactable = coins >= Message.messages[k].cost;
        }
    }

    /// <summary>The chat button: opens the panel on the texts, or closes it.</summary>
    public void toggleChat()
    {
        board.playSfx("ButtonClick");
        setMessageSection(messageSection < 0 ? 0 : -1);
    }

    public bool isChatOpen => messageSection >= 0;

    /// <summary>A button of the table: a quick text, an emoji (when the coins reach its price), or the typed message.</summary>
    public void sendTextMessage(int index)
    {
        if (index < 0 || index >= Message.messages.Count)
            return;
        if (index == 0)
        {
            if (customChatButton is { isInteractable: true })
            {
                // The row takes the place of the buttons while a message is typed.
                textArea.setActive(false);
                emojiArea.setActive(false);
                customMessageRow.setActive(true);
                world.events.focus(customMessageField);
            }
            return;
        }
        if (isHeroShowingMessage())
            return;
        var entry = Message.messages[index];
        if (heroCoins < entry.cost)
            return;
        var l = logic;
        if (l is not null)
        {
            var args = entry.cost > 0
                ? new Dictionary<string, string> { ["emoji"] = entry.message }
                : new Dictionary<string, string> { ["chat"] = entry.message.Replace(" ", "_", StringComparison.Ordinal) };
            l.context.services.LogEvent(l.gameCategoryName(), "message_sent", args);
        }
        sendTextMessage(entry.message, entry.cost);
    }

    /// <summary>The typed message, free.</summary>
    public void sendTextMessage(string message) => sendTextMessage(message.Trim(), 0);

    public void sendTextMessage(string message, uint cost)
    {
        var l = logic;
        if (l is null || l.gameType != GameType.Online || isHeroShowingMessage() || string.IsNullOrEmpty(message))
            return;
        l.sendTextMessage(message, cost);
        customMessageField.text = "";
        customMessageRow.setActive(false);
        // The panel gets out of the way so the answer in the bubbles can be seen.
        setMessageSection(-1);
    }

    /// <summary>The send button of the typed-message row.</summary>
    public void submitCustomMessage() => sendTextMessage(customMessageField.text);

    private bool isHeroShowingMessage()
    {
        var hero = logic?.teamMap[BoardLogic.heroIndex];
        return hero?.ui is TeamUI panel && panel.isShowingMessage();
    }

    /// <summary>Typed messages only between buddies (a friends room, or a two-player match against a buddy).</summary>
    public void refreshCustomChat()
    {
        if (customChatButton is null)
            return;
        var on = logic is { gameType: GameType.Online } l && l.isBuddyMatch();
        customChatButton.interactable = on;
        if (!on)
            customMessageRow.setActive(false);
    }

    /// <summary>The chat button and panel belong to online matches only.</summary>
    public void showChat(bool online)
    {
        chatButton.setActive(online);
        setMessageSection(-1);
        messageUIParent.rect!.anchoredPosition = new Vector2(messageUIParent.rect.anchoredPosition.X, currentMessageUIPosition);
        messageUIParent.setActive(online);
    }

    private void slideChat()
    {
        var r = messageUIParent.rect!;
        var t = Math.Clamp(clock.deltaTime * 15f, 0f, 1f);
        var y = MathHelper.Lerp(r.anchoredPosition.Y, currentMessageUIPosition, t);
        if (Math.Abs(y - currentMessageUIPosition) < 0.5f)
            y = currentMessageUIPosition;
        r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
    }
}
