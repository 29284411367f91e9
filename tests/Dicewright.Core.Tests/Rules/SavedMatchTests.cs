/*
 * Pins down the JSON record of an offline match: what BoardLogic writes through currentState() and
 * saveState(), and what its constructor reads back. A team array holds four pawn squares and then
 * the seat's style, while a seat object holds what else must survive, such as the player record,
 * shields and boost. Several tests compare whole JSON strings, so a change in key order, spacing
 * or omitted parts fails them. Others check that older records still load, that damaged ones are
 * refused and that an online match is not stored.
 */
using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using static Dicewright.Core.Tests.Rules.RulesFixture;

namespace Dicewright.Core.Tests.Rules;

public class SavedMatchTests
{
    /// <summary>
    /// In the player array the name comes first, the gems fifth and the picture sixth. Seat 0 has
    /// no seat object, because the person's own details are not stored in single player and no
    /// shield or boost is running.
    /// </summary>
    [Fact]
    public void the_record_keeps_its_keys_in_order_in_the_compact_shape()
    {
        var board = new BoardLogic(2, 1, GameMode.Classic, context());
        place(board, 0, -1, 5, -1, 56);
        place(board, 2, 12, -1, -1, -1);
        board.teamMap[2]!.strategy = TeamStrategy.Killer;
        board.teamMap[2]!.info = new PlayerInfo { uuid = "KillerBot", gems = 40, profilePictureUrl = "ppIndex51" };

        Assert.Equal(
            """{"hero_piece":1,"current":0,"gamemode":0,"team_0":[-1,5,-1,56,0],"team_2":[12,-1,-1,-1,2],"seat_2":{"player":["KillerBot",0,0,0,40,"ppIndex51",0,0,0]}}""",
            board.currentState().ToJsonString());
    }

    [Fact]
    public void a_local_record_has_no_hero_piece_and_keeps_every_seats_record()
    {
        var board = new BoardLogic([1, 3], context());
        var pictures = board.teamList.Select(t => t.info.profilePictureUrl).ToList();
        // Names count the players and not the seats, so seat 3 holds Player 2. The pictures are
        // read back from the board, which keeps the test independent of which ones were handed
        // out.
        var seat = (int n) => "{\"player\":[\"Player " + n + "\",0,0,0,0,\"" + pictures[n - 1] + "\",0,0,0]}";
        Assert.Equal(
            """{"current":1,"gamemode":0,"team_1":[-1,-1,-1,-1,0],"team_3":[-1,-1,-1,-1,0],"seat_1":""" + seat(1) + ",\"seat_3\":" + seat(2) + "}",
            board.currentState().ToJsonString());
    }

    /// <summary>
    /// A powerups flag wins over gamemode, as the first two rows show; without the flag, gamemode 1
    /// gives Magnate in single player. A record without hero_piece is a local match, and the last
    /// row comes out as Classic although its gamemode is 1.
    /// </summary>
    [Theory]
    [InlineData("""{"hero_piece":2,"current":2,"gamemode":0,"powerups":true,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1]}""", GameType.Singleplayer, GameMode.Magnate, 2)]
    [InlineData("""{"hero_piece":2,"current":0,"gamemode":1,"powerups":false,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1]}""", GameType.Singleplayer, GameMode.Classic, 0)]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":1,"team_0":[1,2,3,4,0],"team_1":[5,-1,-1,-1,0]}""", GameType.Singleplayer, GameMode.Magnate, 0)]
    [InlineData("""{"current":3,"gamemode":1,"team_0":[1,2,3,4,0],"team_3":[5,-1,-1,-1,0]}""", GameType.Local, GameMode.Classic, 3)]
    public void resuming_reads_type_mode_and_turn(string json, GameType type, GameMode mode, int current)
    {
        var board = new BoardLogic(JsonNode.Parse(json)!.AsObject(), context());
        Assert.Equal((type, mode, current), (board.gameType, board.gameMode, board.current));
        Assert.Equal([1, 2, 3, 4], board.teamMap[0]!.pawns.Select(p => p.totalSteps));
    }

    /// <summary>
    /// The context names a newly drawn computer "bot" plus its style, so ScaredyBot and KillerBot
    /// can survive only if they are read from the record. What is not running stays out of the
    /// text: seat_0 has shields but no boost key.
    /// </summary>
    [Fact]
    public void a_resumed_match_saves_the_record_it_was_made_from()
    {
        const string json = """{"hero_piece":3,"current":1,"gamemode":1,"team_0":[-1,5,-1,56,0],"team_1":[12,-1,30,-1,1],"team_2":[0,0,-1,51,2],"seat_0":{"shields":[0,2,0,0]},"seat_1":{"player":["ScaredyBot",0,0,0,30,"ppIndex52",0,0,0],"boost":4},"seat_2":{"player":["KillerBot",0,0,0,0,"ppIndex50",0,0,0],"shields":[5,0,0,1]}}""";
        var board = new BoardLogic(JsonNode.Parse(json)!.AsObject(), context());
        Assert.Equal(json, board.currentState().ToJsonString());
    }

    [Fact]
    public void a_record_from_before_the_seat_records_keeps_its_keys_and_gains_them()
    {
        const string old = """{"hero_piece":3,"current":1,"gamemode":1,"team_0":[-1,5,-1,56,0],"team_1":[12,-1,30,-1,1],"team_2":[0,0,-1,51,2]}""";
        var board = new BoardLogic(JsonNode.Parse(old)!.AsObject(), context());

        var saved = board.currentState();
        // Cutting off the closing brace turns the old text into a prefix, so new keys may only
        // follow the old ones.
        Assert.StartsWith(old[..^1] + ",", saved.ToJsonString());
        Assert.Equal(["seat_1", "seat_2"], saved.Select(p => p.Key).Where(k => k.StartsWith("seat_", StringComparison.Ordinal)));
        // Without seat objects no power-up may be running on the computers. One zero sum covers
        // the boost and all four shields of a team.
        Assert.All(board.teamList.Skip(1), t => Assert.Equal(0, t.boostedRollsLeft + t.pawns.Sum(p => p.shieldChances)));
    }

    [Fact]
    public void each_seat_keeps_its_name_picture_gems_and_running_power_ups_across_continues()
    {
        // Real computer records, drawn from a different random source each time the match is made.
        static MatchContext drawing(int seed)
        {
            // One generator serves both the match and the computer records, so a new seed would
            // give other names, pictures or gems if they were drawn again on loading.
            var random = new Random(seed);
            return new MatchContext
            {
                random = random,
                powerupCosts = prices,
                localPlayerSource = () => new PlayerInfo { uuid = "me", gems = 100 },
                computerInfo = s => PlayerInfo.makeComputerInfo(s, random),
            };
        }
        var board = new BoardLogic(4, 0, GameMode.Magnate, drawing(1));
        place(board, 1, 10, -1, -1, -1);
        place(board, 0, 3, -1, -1, -1);
        board.teamMap[1]!.activateShield(0);
        board.teamMap[0]!.activateShield(0);
        board.teamMap[3]!.activateBoost();
        // The lambda captures the variable and not its present value, so inside the loop it reads
        // the resumed board.
        var seats = () => board.teamList.Select(t => (t.info.uuid, t.info.profilePictureUrl, t.info.gems)).ToList();
        var before = seats();
        var record = board.currentState();

        foreach (var seed in new[] { 2, 3, 4 })
        {
            // Each pass starts from the first record and is compared with it, so the board gets a
            // copy and the record itself stays untouched.
            board = new BoardLogic(record.DeepClone().AsObject(), drawing(seed));
            // Seat 0 is skipped because its details come from localPlayerSource and not from the
            // record.
            Assert.Equal(before.Skip(1), seats().Skip(1));
            Assert.Equal((PawnLogic.shieldChanceCount, PawnLogic.shieldChanceCount), (board.teamMap[0]!.pawns[0].shieldChances, board.teamMap[1]!.pawns[0].shieldChances));
            Assert.Equal(TeamLogic.boostChanceCount, board.teamMap[3]!.boostedRollsLeft);
            Assert.Equal(record.ToJsonString(), board.currentState().ToJsonString());
        }
    }

    /// <summary>
    /// The person is called KillerBot too, so that plain name is taken before a computer gets one.
    /// Each computer therefore needs "KillerBot " with something after it, both in a new match and
    /// in a loaded one.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void the_computers_of_one_match_have_names_and_pictures_of_their_own(int players)
    {
        // Every draw answers 2: every computer is a Killer with the same gems and the same robot.
        var random = new ConstantRandom(2);
        var ctx = new MatchContext
        {
            random = random,
            powerupCosts = prices,
            localPlayerSource = () => new PlayerInfo { uuid = "KillerBot" },
            computerInfo = s => PlayerInfo.makeComputerInfo(s, random),
        };
        var fresh = new BoardLogic(players, 0, GameMode.Classic, ctx);
        var killers = string.Join(",", Enumerable.Range(1, players - 1).Select(s => "\"team_" + s + "\":[-1,-1,-1,-1,2]"));
        // This record gives each computer style 2, Killer, but no seat object. The names are
        // therefore drawn while loading, and must be made distinct there as well.
        var old = new BoardLogic(JsonNode.Parse("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[-1,-1,-1,-1,0],""" + killers + "}")!.AsObject(), ctx);

        foreach (var board in new[] { fresh, old })
        {
            Assert.Equal(players, board.teamList.Select(t => t.info.uuid).Distinct().Count());
            // Pictures have to differ among the computers; the person's picture is not compared.
            Assert.Equal(players - 1, board.teamList.Skip(1).Select(t => t.info.profilePictureUrl).Distinct().Count());
            Assert.All(board.teamList.Skip(1), t => Assert.StartsWith("KillerBot ", t.info.uuid));
        }
    }

    /// <summary>
    /// With each draw at 0 all three computers are regular ones. The first takes Computer, the
    /// second finds that taken and gets NormieBot, and the third finds both taken and becomes
    /// Computer 2.
    /// </summary>
    [Fact]
    public void two_regular_computers_take_the_two_regular_names_before_a_number()
    {
        var random = new ConstantRandom(0);
        var board = new BoardLogic(4, 0, GameMode.Classic, new MatchContext
        {
            random = random,
            powerupCosts = prices,
            computerInfo = s => PlayerInfo.makeComputerInfo(s, random),
        });
        Assert.Equal(["Computer", "NormieBot", "Computer 2"], board.teamList.Skip(1).Select(t => t.info.uuid));
    }

    [Fact]
    public void resuming_restores_each_computers_style_and_redraws_its_record()
    {
        // The counter makes each drawn name unique, as in bot0Killer. No name then needs an added
        // number, which would break the EndsWith check below.
        var records = 0;
        var ctx = new MatchContext
        {
            random = new Random(1),
            powerupCosts = prices,
            computerInfo = s => new PlayerInfo { uuid = "bot" + records++ + s, gems = 50 },
        };
        // The last number of a team array is the style: 2 comes back as Killer and 1 as
        // SafeZoneHop. Seat 0 is the hero's seat and comes back as a person.
        var board = new BoardLogic(JsonNode.Parse("""{"hero_piece":0,"current":0,"gamemode":1,"team_0":[1,2,3,4,0],"team_1":[5,-1,-1,-1,2],"team_3":[5,-1,-1,-1,1]}""")!.AsObject(), ctx);
        Assert.Equal((TeamType.CG, TeamStrategy.Killer), (board.teamMap[1]!.teamType, board.teamMap[1]!.strategy));
        Assert.Equal(TeamStrategy.SafeZoneHop, board.teamMap[3]!.strategy);
        Assert.EndsWith("Killer", board.teamMap[1]!.info.uuid);
        Assert.Equal(TeamType.Human, board.teamMap[0]!.teamType);
    }

    [Fact]
    public void a_team_saved_with_every_pawn_home_comes_back_finished_without_a_second_reward()
    {
        // This rank pays 250 coins for a win over computers, so a reward given again on loading
        // would show as 350 coins instead of 100.
        var me = new PlayerInfo { uuid = "me", coins = 100, rank = new Rank { coinsOnComputerWin = 250, adRewards = [] } };
        var board = new BoardLogic(JsonNode.Parse("""{"hero_piece":0,"current":1,"gamemode":0,"team_0":[56,56,56,56,0],"team_1":[5,-1,-1,-1,0],"team_2":[5,-1,-1,-1,0]}""")!.AsObject(), context(me: me));
        // Four pawns on 56 are enough to restore the finish and first place. Two computers are
        // still playing, so the match waits to be started and is not over.
        Assert.Equal((TeamStatus.Finished, 1), (board.teamMap[0]!.status, board.teamMap[0]!.position));
        Assert.Equal(GameState.WaitingForGameStart, board.gameState);
        Assert.Equal((100UL, 0), (me.coins, me.computerWins));
    }

    /// <summary>
    /// Each row breaks one rule and gives a word that the message must contain. Examples are a turn
    /// for a seat that is not there, a single team, a pawn on 57 when 56 is home, and a shield of 6
    /// when 5 is a full one. The text is valid JSON in each row, so the refusal comes from
    /// BoardLogic and not from the parser.
    /// </summary>
    [Theory]
    [InlineData("""{"hero_piece":0,"current":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1]}""", "gamemode")]
    [InlineData("""{"hero_piece":0,"current":1,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1]}""", "current")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0]}""", "two")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3],"team_2":[5,-1,-1,-1,1]}""", "team_0")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,"x",0],"team_2":[5,-1,-1,-1,1]}""", "team_0")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,57,0],"team_2":[5,-1,-1,-1,1]}""", "57")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,7]}""", "style 7")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"powerups":"yes","team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1]}""", "powerups")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1],"seat_2":[1]}""", "seat_2")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1],"seat_2":{"player":["x",1]}}""", "player record")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1],"seat_2":{"shields":[6,0,0,0]}}""", "shield")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1],"seat_2":{"shields":[1,0]}}""", "four")]
    [InlineData("""{"hero_piece":0,"current":0,"gamemode":0,"team_0":[1,2,3,4,0],"team_2":[5,-1,-1,-1,1],"seat_0":{"boost":-1}}""", "boost")]
    public void a_damaged_record_is_refused_with_a_clear_reason(string json, string mentioned)
    {
        // Assert.Throws accepts this exact type only, so a cast or index error escaping from the
        // constructor would fail the test.
        var error = Assert.Throws<InvalidDataException>(() => new BoardLogic(JsonNode.Parse(json)!.AsObject(), context()));
        Assert.Contains(mentioned, error.Message);
    }

    [Theory]
    [InlineData(GameType.Singleplayer, "sp_game")]
    [InlineData(GameType.Local, "lm_game")]
    public void saveState_stores_the_record_under_its_key_and_flushes(GameType type, string key)
    {
        var prefs = new MemoryPrefs();
        var services = new RecordingServices();
        var ctx = context(services: services, prefs: prefs);
        var board = type == GameType.Local ? new BoardLogic([0, 2], ctx) : new BoardLogic(3, 0, GameMode.Classic, ctx);

        board.saveState();

        Assert.Equal(board.currentState().ToJsonString(), prefs.root[key]!.ToJsonString());
        Assert.Equal(1, prefs.flushCount);
        // Other service calls may be in the list, so only the notifications are compared. Single
        // player schedules one for 86400 seconds later, which is one day, naming the first
        // computer; a local match schedules none.
        var notifications = services.calls.Where(c => c.StartsWith("notify", StringComparison.Ordinal)).ToList();
        if (type == GameType.Singleplayer)
            Assert.Equal(["notify Game Isn't Over!|" + board.teamList[1].info.uuid + " is waiting for you! come and continue the game|86400"], notifications);
        else
            Assert.Empty(notifications);
    }

    /// <summary>
    /// A board made from a single number and a context is the online one. Here saveState() must
    /// leave the store empty and must not flush it.
    /// </summary>
    [Fact]
    public void an_online_match_is_never_saved()
    {
        var prefs = new MemoryPrefs();
        new BoardLogic(0, context(prefs: prefs)).saveState();
        Assert.Empty(prefs.root);
        Assert.Equal(0, prefs.flushCount);
    }
}
