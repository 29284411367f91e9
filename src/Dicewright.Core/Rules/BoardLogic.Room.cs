using System.Text.Json.Nodes;
using Dicewright.Core.Data;
using Dicewright.Core.Net;
using Dicewright.Core.Platform;

namespace Dicewright.Core.Rules;

// The room side of an online match: the requests that enter a room, what the local player's
// actions send, and readData, which applies every room message. The server decides seats, turns,
// missed turns and places; the local player's own roll and move are applied here at once and their
// echoes only correct a differing position.
public sealed partial class BoardLogic : IOnlineMatchRefund
{
    /// <summary>Chances of every player of an online match.</summary>
    public const int onlineChances = 5;

    /// <summary>Failures a room message handles itself (by reconnecting) instead of a popup.</summary>
    public static readonly OrbitClientResult[] roomErrorHandles =
        [OrbitClientResult.TimeoutError, OrbitClientResult.ConnectFailed, OrbitClientResult.SendError];

    /// <summary>
    /// Those of the room state asked for after a reconnect, which also handles the server's refusal:
    /// a room the server no longer holds us in ends the match once, instead of a popup per attempt.
    /// </summary>
    public static readonly OrbitClientResult[] roomSyncErrorHandles = [.. roomErrorHandles, OrbitClientResult.ServerError];

    /// <summary>The text after "_sorry" when a reconnect finds the match called off and the entry refunded ("X" is the coins).</summary>
    public const string matchRefundedKey = "_matchRefunded_";

    /// <summary>The text after "_sorry" when a reconnect finds that the server no longer holds this match.</summary>
    public const string matchGoneKey = "_matchGone";

    /// <summary>Whether a user name is in the local player's buddy list; the buddies screen sets it.</summary>
    public static Func<string, bool> isBuddy = static _ => false;

    /// <summary>Leaves the game screen for the menu (after a refused challenge or a maintenance notice); the match screen sets it.</summary>
    public Action? exitToMenu;

    /// <summary>
    /// True from a lost connection (a failed room message, or silence past 1.5 turns) until the
    /// next room message arrives; headless hosts, which have no reconnecting panel, watch it and
    /// call <see cref="reconnectRoom"/>.
    /// </summary>
    public bool connectionLost { get; private set; }

    private bool entryPaid;
    private bool roomLeft;
    private readonly HashSet<TeamLogic> computerSeats = [];

    /// <summary>True for a team the computer plays: here, or, online, a seat the server gave a computer player.</summary>
    public bool isComputerSeat(TeamLogic team) => team.teamType == TeamType.CG || computerSeats.Contains(team);

    /// <summary>The request client of this match's room traffic.</summary>
    public IRoomClient? roomClient => context.roomClient;

    private TeamLogic localTeam => teamList[0];

    partial void registerRoomHandler()
    {
        var client = roomClient;
        if (client is null)
        {
            context.log.LogWarning("SHOULD NOT HAPPEN: an online match without a request client");
            return;
        }
        client.mapResponseFor(Function.AllRoomFunctions, readData);
        client.runningOnlineMatch = () => isRefundable(client) ? this : null;
    }

    // Only a match whose entry was paid and that is still being played gives the entry back.
    private bool isRefundable(IRoomClient client)
        => !roomLeft && entryPaid && gameState == GameState.Playing && (!client.sharesProcessState || ReferenceEquals(currentGame, this));

    /// <summary>Gives the local player back the entry fee of the tier, twice for a challenge; the match is over for this device.</summary>
    public ulong refundEntry()
    {
        var fee = entryFeeFor(matchType);
        localTeam.info.coins += fee;
        endedByServer();
        return fee;
    }

    // The server has ended the match for this device: nothing more is sent or applied, nothing
    // reconnects, and the screen leaves once the player has read why.
    private void endedByServer()
    {
        roomLeft = true;
        connectionLost = false;
        lastReadTime = 0;
        stopTimer();
        gameState = GameState.Ended;
    }

    private void tellEndedByServer(string text)
    {
        endedByServer();
        if (ui is not null && ui.isReconnecting())
            ui.reconnectSuccess();
        if (roomClient is { } client)
            client.host.showErrorPopup("_sorry", text, leaveAfterMaintenance);
        else
            leaveAfterMaintenance();
    }

    /// <summary>After the maintenance notice: the match is over for this device, nothing more is sent.</summary>
    public void leaveAfterMaintenance()
    {
        roomLeft = true;
        Interlocked.CompareExchange(ref currentGame, null, this);
        exitToMenu?.Invoke();
    }

    private ulong entryFeeFor(OnlineMatchType type)
    {
        var fee = (ulong)context.entryFee(betTier);
        return type == OnlineMatchType.Challenge ? 2 * fee : fee;
    }

    partial void addEntryFeeArgument(Dictionary<string, string> arguments)
        => arguments["coins_bet"] = context.entryFee(betTier).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Matchmaking for a public match.</summary>
    public void makeMatch(int numberOfPlayers, int betTier, GameMode gameMode)
    {
        matchType = OnlineMatchType.Regular;
        this.numberOfPlayers = numberOfPlayers;
        this.betTier = betTier;
        this.gameMode = gameMode;
        roomClient?.sendData(Function.MakeMatch, new JsonObject
        {
            ["players"] = numberOfPlayers,
            ["bettier"] = betTier,
            ["allow_powerups"] = gameMode == GameMode.Magnate ? 1 : 0,
        });
    }

    /// <summary>Opens a room: a friends room by code, or a two-player challenge of <paramref name="playerUUID"/>.</summary>
    public void createRoom(bool challenge, int betTier, GameMode gameMode, string? playerUUID)
    {
        didCreateRoom = true;
        matchType = challenge ? OnlineMatchType.Challenge : OnlineMatchType.Friends;
        // A room that names the player it challenges holds the two of them, at single or double stakes.
        numberOfPlayers = challenge || playerUUID != null ? 2 : 4;
        this.betTier = betTier;
        this.gameMode = gameMode;
        roomClient?.sendData(challenge ? Function.Challenge : Function.CreateRoom, new JsonObject
        {
            ["bettier"] = betTier,
            ["challengedUUID"] = playerUUID,
            ["allow_powerups"] = (int)gameMode,
        });
        context.services.LogEvent(gameCategoryName(), "room_created", null);
    }

    /// <summary>Joins a room by its code.</summary>
    public void joinRoom(string roomUUID, bool doubleOrNothing)
    {
        matchType = doubleOrNothing ? OnlineMatchType.Challenge : OnlineMatchType.Friends;
        roomClient?.sendData(Function.JoinRoom, new JsonObject { ["roomUUID"] = roomUUID });
        context.services.LogEvent(gameCategoryName(), "room_joined", null);
    }

    /// <summary>Sends a message into the room; its failures come back to <see cref="readData"/> without a popup.</summary>
    public void sendMessage(Function function, JsonObject? parameters = null)
        => sendMessage(function, parameters, roomErrorHandles);

    private void sendMessage(Function function, JsonObject? parameters, OrbitClientResult[] handles)
    {
        parameters ??= [];
        parameters["room"] = roomUUID;
        roomClient?.sendData(function, parameters, handles);
    }

    /// <summary>Asks for the room state after a reconnect; a refusal ends the match once, with the reason (see <see cref="readData"/>).</summary>
    public void requestRoomSync() => sendMessage(Function.RoomSync, null, roomSyncErrorHandles);

    /// <summary>
    /// One reconnect attempt: drop the link and its queue, then ask for the room state, which
    /// connects on demand; the answer goes through <see cref="syncState"/>. The match driver
    /// repeats it every 2 seconds until a room message arrives.
    /// </summary>
    public void reconnectRoom()
    {
        roomClient?.close();
        requestRoomSync();
    }

    /// <summary>The room owner's start button.</summary>
    public void requestStartMatch() => sendMessage(Function.StartMatch);

    public void sendDieRoll(int number) => sendMessage(Function.RolledDie, new JsonObject { ["number"] = number });

    public void sendPawnMove(int index) => sendMessage(Function.MovedPawn, new JsonObject { ["index"] = index });

    public void sendTextMessage(string message, uint cost)
        => sendMessage(Function.TextMessage, new JsonObject { ["message"] = message, ["cost"] = cost });

    partial void roomSendDieRoll(int number) => sendDieRoll(number);

    partial void roomSendPawnMove(int index) => sendPawnMove(index);

    partial void roomSendPowerup(string key, int index)
    {
        switch (key)
        {
            case PowerupKeys.boostPowerupsUsedKey:
                sendMessage(Function.ActivateBoost, new JsonObject { ["index"] = 0 });
                break;
            case PowerupKeys.shieldPowerupsUsedKey:
                sendMessage(Function.ActivateShield, new JsonObject { ["index"] = index });
                break;
            case PowerupKeys.zapPowerupsUsedKey:
                sendMessage(Function.ActivateZap, new JsonObject { ["index"] = index });
                break;
        }
    }

    /// <summary>The handler of every room answer and message.</summary>
    public void readData(OrbitClientResult result, Function function, JsonObject? paramsObj)
    {
        // Left, or ended by the server: whatever still arrives for this room is of no use.
        if (roomLeft)
            return;
        if (result != OrbitClientResult.Success)
        {
            if (gameState == GameState.Playing && result == OrbitClientResult.ServerError && function == Function.RoomSync)
            {
                // Asked again it would say the same: this device is in no match there any more.
                context.log.LogWarning("the room is gone: " + (paramsObj?["error"]?.ToString() ?? ""));
                // What became of the entry is the server's to say: the record is asked for again.
                roomClient?.requestInfo();
                tellEndedByServer(matchGoneKey);
            }
            else if (gameState == GameState.Playing)
            {
                startReconnecting();
            }
            else if (gameState is GameState.WaitingForRoomStart or GameState.WaitingForGameStart)
            {
                gameState = GameState.RoomStartFailed;
            }
            return;
        }
        if (ui is not null && ui.isReconnecting())
            ui.reconnectSuccess();
        connectionLost = false;
        lastReadTime = context.clock.now;
        var json = paramsObj ?? [];
        switch (function)
        {
            case Function.RoomSync when json["refunded"] is JsonValue refund && refund.TryGetValue<long>(out var coins):
                // Called off while we were away (a restart after a crash refunds running matches).
                context.log.Log("the match was called off; " + coins + " coins refunded");
                if (gameState == GameState.Playing)
                {
                    localTeam.info.coins += (ulong)Math.Max(0, coins);
                    tellEndedByServer(matchRefundedKey + Math.Max(0, coins).ToString(System.Globalization.CultureInfo.InvariantCulture) + "^");
                }
                return;
            case Function.RoomSync:
                context.log.Log("syncing state with server");
                syncState(json);
                return;
            case Function.StartMatch:
                startMatch(json);
                return;
            case Function.RoomStarted:
                roomUUID = text(json, "roomUUID") ?? roomUUID;
                // Who joins a room by code learns its tier only here; the entry fee at the start is that tier's.
                if (integer(json, "bettier") is { } tier and >= 0 and <= byte.MaxValue)
                    betTier = tier;
                if (json["players"] is JsonArray players)
                {
                    foreach (var record in players)
                        addRemotePlayer(record);
                }
                gameState = GameState.WaitingForGameStart;
                return;
            case Function.NewPlayerAdded:
                addRemotePlayer(json["player"]);
                return;
        }
        if (text(json, "uuid") is not { } uuid)
        {
            context.log.Log("Should not happen");
            return;
        }
        if (function == Function.RejectChallenge)
        {
            // The server closed the room with the refusal, so leaving it sends nothing: a QuitRoom
            // would only come back as an error over the refusal.
            roomLeft = true;
            Interlocked.CompareExchange(ref currentGame, null, this);
            roomClient?.host.showErrorPopup("_sorry", "_cannotTakeChallenges_" + uuid, exitToMenu);
            context.services.LogEvent(gameCategoryName(), "recieved_reject", null);
            return;
        }
        var team = teamForUUID(uuid);
        if (team is null)
        {
            context.log.LogWarning("room message " + function + " for " + uuid + ", who is not in this match");
            return;
        }
        applyPlayerMessage(function, team, json);
    }

    private void applyPlayerMessage(Function function, TeamLogic team, JsonObject json)
    {
        var local = ReferenceEquals(team, localTeam);
        switch (function)
        {
            case Function.QuitRoom:
            case Function.PlayerDisconnected:
                if (local)
                    return;
                if (gameState == GameState.Playing)
                    team.updateStatus(TeamStatus.Quit);
                else if (gameState is GameState.WaitingForRoomStart or GameState.WaitingForGameStart)
                    teamList.Remove(team);
                return;
            case Function.TextMessage:
                team.showMessage(text(json, "message") ?? "", Math.Max(0, integer(json, "cost") ?? 0));
                return;
            case Function.PlayerChanceRefresh:
                team.chances = integer(json, "chances") ?? team.chances;
                team.refreshChances();
                if (local && team.chances <= 0)
                    gameFinished(team, 0);
                return;
            case Function.RolledDie:
                if (local)
                    return;
                if (integer(json, "number") is not (int number and >= 1 and <= 6))
                {
                    context.log.LogWarning("a roll out of range from " + team.info.uuid);
                    return;
                }
                if (team.index != current)
                    setCurrentTeam(team.index);
                if (ui is null)
                    rolledDie(number);
                else
                    ui.rollDie(number);
                return;
            case Function.MovedPawn:
                replayMove(team, local, json);
                return;
            case Function.SetCurrentPlayer:
                setCurrentTeam(team.index);
                return;
            case Function.PlayerFinished:
                playerFinished(team, local, json);
                return;
            case Function.ActivateBoost:
                team.activateBoost();
                return;
            case Function.ActivateShield:
                if (pawnIndex(json) is { } shielded)
                    team.activateShield(shielded);
                return;
            case Function.ActivateZap:
                if (pawnIndex(json) is { } zapping)
                    team.activateZap(zapping);
                return;
            default:
                context.log.Log("Should not happen");
                return;
        }
    }

    private void replayMove(TeamLogic team, bool local, JsonObject json)
    {
        if (ui?.die is { animating: true } die)
            die.completeRollNow();
        if (pawnIndex(json) is not { } index || integer(json, "total_steps") is not (int s and >= -1) || s > DirectionInstruction.maxSteps)
        {
            context.log.LogWarning("a move without a valid pawn or position from " + team.info.uuid);
            return;
        }
        var pawn = team.pawns[index];
        var t = pawn.totalSteps;
        if (local)
        {
            // The echo of our own move: only a differing square is corrected.
            if (s != t)
                pawn.setPosition(s);
            return;
        }
        if (s == 0 && t < 0)
            pawn.move(6);
        else if (s > t)
            pawn.move(s - t);
        else
            pawn.setPosition(s);
    }

    private void playerFinished(TeamLogic team, bool local, JsonObject json)
    {
        team.updateStatus(TeamStatus.Finished);
        if (integer(json, "position") is { } position)
            team.position = position;
        var coins = json["coins"] is JsonValue v && v.TryGetValue<ulong>(out var c) ? c : 0;
        if (coins > 0)
        {
            team.info.coins += coins;
            team.info.coinsWon += coins;
        }
        else
        {
            team.info.losses++;
        }
        if (team.position == 1)
            team.info.wins++;
        gameFinished(team, coins);
        if (local)
            team.info.save(context.prefs, PlayerInfo.myInfoKey);
    }

    private void addRemotePlayer(JsonNode? record)
    {
        var info = PlayerInfo.fromJson(record);
        if (info is null)
        {
            context.log.LogWarning("a room player record that cannot be read");
            return;
        }
        // Its seat is known only when the match starts.
        var team = new TeamLogic(1, TeamType.Remote, info, context) { board = this };
        if (record is JsonArray array && array[^1] is JsonValue last && last.TryGetValue<string>(out var mark) && mark == "A")
        {
            numAIs++;
            computerSeats.Add(team);
        }
        teamList.Add(team);
        context.log.Log("added player: " + info.uuid);
    }

    private void startMatch(JsonObject json)
    {
        context.log.Log("starting match");
        if (json["game"] is not JsonObject game)
        {
            context.log.LogWarning("a match start without its game");
            return;
        }
        var fee = entryFeeFor(matchType);
        foreach (var team in teamList)
            team.info.takeCoins(fee);
        entryPaid = true;
        startGame(game);
    }

    /// <summary>
    /// The online start: room code, turn length, mode, chances, and the seats rotated so that the
    /// local player sits at seat 0 and the others keep their order; server seat 0 begins.
    /// </summary>
    public void startGame(JsonObject game)
    {
        roomUUID = text(game, "roomUUID") ?? roomUUID;
        if (game["timeout"] is JsonValue timeout && timeout.TryGetValue<double>(out var seconds))
            turnTime = (int)seconds;
        gameMode = integer(game, "powerups") == 1 ? GameMode.Magnate : GameMode.Classic;
        maxChances = onlineChances;
        if (game["players"] is JsonObject seats)
        {
            var m = integer(seats, localTeam.info.uuid) ?? 0;
            Array.Clear(teamMap);
            var seated = new HashSet<TeamLogic>();
            foreach (var (uuid, node) in seats)
            {
                if (node is not JsonValue value || !value.TryGetValue<int>(out var s) || s is < 0 or > 3)
                    continue;
                var seat = (s + (4 - m) % 4) % 4;
                var team = teamList.FirstOrDefault(t => t.info.uuid == uuid && !seated.Contains(t));
                if (team is null)
                    continue;
                team.index = seat;
                teamMap[seat] = team;
                seated.Add(team);
                if (s == 0)
                    current = seat;
            }
            // A player who left before the start has no seat: keeping it would put a second team on a seat.
            teamList.RemoveAll(t => !seated.Contains(t) && !ReferenceEquals(t, localTeam));
            if (teamMap[heroIndex] is null)
            {
                context.log.LogWarning("the match start gave no seat to " + localTeam.info.uuid);
                localTeam.index = heroIndex;
                teamMap[heroIndex] = localTeam;
            }
        }
        numberOfPlayers = teamList.Count;
        startGame();
    }

    /// <summary>Applies the room state after a reconnect: pawns placed, chances set, and a fresh turn for the named player.</summary>
    public void syncState(JsonObject json)
    {
        var seat = current;
        var currentUUID = text(json, "current");
        var wasPlaying = localTeam.status == TeamStatus.Playing;
        foreach (var team in teamList)
        {
            if (json[team.info.uuid] is not JsonArray state || state.Count < 5)
            {
                context.log.LogWarning("room state without " + team.info.uuid);
                continue;
            }
            for (var p = 0; p < team.pawns.Length; p++)
            {
                if (state[p] is JsonValue v && v.TryGetValue<int>(out var steps) && team.pawns[p].totalSteps != steps)
                    team.pawns[p].setPosition(steps);
            }
            if (state[4] is JsonValue c && c.TryGetValue<int>(out var chances))
                team.chances = chances;
            team.refreshChances();
            if (team.info.uuid == currentUUID)
                seat = team.index;
        }
        // The last missed turn may have fallen while the link was down: the room state is then the only word of it.
        if (wasPlaying && localTeam.chances <= 0 && localTeam.status == TeamStatus.Quit)
        {
            gameFinished(localTeam, 0);
            return;
        }
        setCurrentTeam(seat);
    }

    partial void checkForDisconnect()
    {
        if (roomLeft || lastReadTime <= 0)
            return;
        if (context.clock.now - lastReadTime > 1.5f * turnTime)
        {
            context.log.Log("timeout detected");
            startReconnecting();
        }
        // The server closed the link (it went down) with nothing of ours on the way that would
        // notice: reconnect now rather than after a turn and a half of silence.
        else if (roomClient is { connectionDropped: true, queuedRequests: 0 })
        {
            context.log.Log("connection lost");
            startReconnecting();
        }
    }

    // Fires again only after the next room message arrives.
    private void startReconnecting()
    {
        lastReadTime = 0;
        connectionLost = true;
        ui?.attemptReconnect();
    }

    partial void quitRoom()
    {
        roomLeft = true;
        if (roomUUID.Length == 0 || gameState == GameState.Ended)
            return;
        var me = localTeam;
        if (me.status != TeamStatus.Quit)
            sendMessage(Function.QuitRoom);
        if (gameState == GameState.Playing && me.status != TeamStatus.Finished)
            me.info.losses++;
    }

    /// <summary>True for a friends room, and for a two-team match against a buddy.</summary>
    public bool isBuddyMatch()
    {
        if (matchType == OnlineMatchType.Friends)
            return true;
        if (teamList.Count > 2)
            return false;
        foreach (var team in teamList)
        {
            if (!ReferenceEquals(team, localTeam) && !isBuddy(team.info.uuid))
                return false;
        }
        return true;
    }

    private static string? text(JsonObject json, string key)
        => json[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static int? integer(JsonObject json, string key)
        => json[key] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    private static int? pawnIndex(JsonObject json) => integer(json, "index") is int i and >= 0 and <= 3 ? i : null;
}
