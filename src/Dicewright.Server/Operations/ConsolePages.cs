/*
 * Renders the operator console as finished HTML. Each page method takes what it needs from the
 * store, the room service or the loaded economy and appends markup in document order to an Html
 * buffer. For a signed-in operator, layout puts the header and navigation around that content,
 * document adds the head, and html sets the content type and status; the sign-in and refusal pages
 * skip layout because they have no session to show. Nothing is written to the database here: the
 * buttons that change something post to other routes with the session's CSRF token, and the
 * outcome comes back as a flash message on a later page.
 */
using System.Globalization;
using System.Text.Json;
using Dicewright.Server.Hosting;
using Dicewright.Server.Rooms;
using Dicewright.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Dicewright.Server.Operations;

/// <summary>
/// The console's pages, written on the server: plain HTML forms and tables with one stylesheet, no
/// script, so nothing needs building and the content security policy can forbid every script.
/// </summary>
internal sealed partial class ConsolePages(GameServerService server)
{
    private const string Root = ConsoleEndpoints.Root;
    /// <summary>
    /// Ledger rows shown on one page. playerAsync asks for one more than this to learn whether an
    /// older page exists, so the query, the Take and the link to older rows must all keep using
    /// this constant.
    /// </summary>
    private const int LedgerPage = 200;

    /// <summary>
    /// Looked up on each use rather than captured in the constructor, so this object may be created
    /// before the server has opened its store; a page asked for too early throws instead of running
    /// on null.
    /// </summary>
    private GameStore store => server.store ?? throw new InvalidOperationException("the game server has not started");

    /// <summary>
    /// Takes whole seconds since the Unix epoch and formats them in UTC with the invariant culture,
    /// so the output does not depend on the machine's locale: 0 gives 1970-01-01 00:00:00 UTC.
    /// </summary>
    public static string time(long unixSeconds) => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static IResult html(Html page, int status = StatusCodes.Status200OK) => Results.Content(page.ToString(), "text/html; charset=utf-8", null, status);

    private static Html document(string title, Html body)
        => new Html().add($"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Dicewright console</title><link rel="stylesheet" href="{Root}/style.css"></head>
            <body>{body}</body></html>
            """);

    /// <summary>A signed-in page: the navigation, who is signed in, the message of the last form, then the content.</summary>
    private static IResult layout(ConsoleRequest r, string title, Html content)
    {
        // The main element opened here is closed by the line that adds the content, so anything
        // added in between, such as the flash, lands inside it.
        var body = new Html().add($"""
            <header><a class="brand" href="{Root}/players">Dicewright console</a>
            <nav><a href="{Root}/players">Players</a><a href="{Root}/rooms">Live rooms</a><a href="{Root}/matches">Matches</a><a href="{Root}/flagged">Flagged</a><a href="{Root}/economy">Economy</a></nav>
            <form method="post" action="{Root}/signout" class="signout">{csrf(r)}<span class="who">{r.operatorName}</span><button type="submit">Sign out</button></form></header>
            <main>
            """);
        // ConsoleSessions.sessionOf returns the row as it read it and overwrites the stored
        // message with null, so the message is in hand for this page and gone for the one after.
        if (r.session.flash is { } flash)
            body.add($"""<p class="flash" role="status">{flash}</p>""");
        body.add($"<h1>{title}</h1>{content}</main>");
        return html(document(title, body));
    }

    /// <summary>
    /// The tag is built as a plain string and wrapped in Raw, so the token is encoded by hand here.
    /// Each form that changes something for a signed-in operator needs this field inside it.
    /// </summary>
    private static Raw csrf(ConsoleRequest r) => new($"<input type=\"hidden\" name=\"csrf\" value=\"{Html.encode(r.session.csrfToken)}\">");

    /// <summary>
    /// Static and without a ConsoleRequest, so it can answer a caller who has no session; the given
    /// status becomes the status of the response.
    /// </summary>
    public static IResult refusal(int status, string text)
        => html(document("Refused", new Html().add($"""<main class="narrow"><h1>Refused</h1><p class="flash bad">{text}</p><p><a href="{Root}/signin">Sign in</a></p></main>""")), status);

    /// <summary>
    /// There is no session yet to lend a CSRF token, so the caller supplies formToken, which comes
    /// back in the hidden field "signin". A null problem means a first visit and status 200; any
    /// text is shown as an alert and turns the status into 401.
    /// </summary>
    public IResult signIn(string formToken, string? problem)
    {
        var body = new Html().add($"""<main class="narrow"><h1>Dicewright console</h1>""");
        if (problem is not null)
            body.add($"""<p class="flash bad" role="alert">{problem}</p>""");
        body.add($"""
            <form method="post" action="{Root}/signin" class="card">
            <input type="hidden" name="signin" value="{formToken}">
            <label>Operator <input name="name" autocomplete="username" required maxlength="64" autofocus></label>
            <label>Password <input name="password" type="password" autocomplete="current-password" required maxlength="256"></label>
            <button type="submit">Sign in</button></form>
            <p class="hint">Operators are made on the server's machine: <code>Dicewright.Server operator add NAME</code>.</p></main>
            """);
        return html(document("Sign in", body), problem is null ? StatusCodes.Status200OK : StatusCodes.Status401Unauthorized);
    }

    // ---- players

    public async Task<IResult> playersAsync(ConsoleRequest r, string? query)
    {
        // A missing query and one made only of spaces both become the empty string, which below
        // selects the latest 50 players instead of a search.
        query = query?.Trim() ?? "";
        List<PlayerRow> found;
        // The input's maxlength binds only the browser's form, not a hand-written URL, so the text
        // is cut again before the search: 40 characters are searched by their first 32. The
        // transaction only reads, hence no commit, and it ends with this statement, before any
        // markup is built.
        await using (var tx = await store.beginAsync())
            found = query.Length == 0 ? await tx.recentPlayers(50) : await tx.searchByName(query[..Math.Min(query.Length, 32)], 0, 100);
        var content = new Html().add($"""
            <form method="get" action="{Root}/players" class="search"><input name="q" value="{query}" placeholder="part of a name" maxlength="32" aria-label="player name">
            <button type="submit">Search</button></form>
            """);
        content.add($"<p class=\"hint\">{(query.Length == 0 ? "The latest players to join." : found.Count + " players whose name contains \u201c" + query + "\u201d.")}</p>");
        content.add($"<table><thead><tr><th>Name</th><th>Id</th><th class=\"n\">Coins</th><th class=\"n\">Gems</th><th class=\"n\">Wins</th><th class=\"n\">Losses</th><th>Joined</th></tr></thead><tbody>");
        foreach (var p in found)
            content.add($"""<tr><td><a href="{ConsoleEndpoints.playerPage(p.id)}">{p.name}</a></td><td>{p.id}</td><td class="n">{p.coins}</td><td class="n">{p.gems}</td><td class="n">{p.wins}</td><td class="n">{p.losses}</td><td>{time(p.createdAt)}</td></tr>""");
        content.add($"</tbody></table>");
        return layout(r, "Players", content);
    }

    /// <summary>
    /// Shows one player: record, standing, grant form, ledger, matches, buddies and operator
    /// actions. A null before gives the first ledger page; otherwise it is the row id carried by
    /// the "Older rows" link. The other sections do not depend on it.
    /// </summary>
    public async Task<IResult> playerAsync(ConsoleRequest r, long id, long? before)
    {
        PlayerRow? player;
        BanRow? ban;
        DiceCheckRow check;
        LedgerTotals totals;
        List<LedgerRow> ledger;
        List<PlayerRow> buddies;
        List<OperatorActionRow> actions;
        var matches = new List<(string id, string state, MatchJournal journal)>();
        // One transaction covers all the reads, and the locals declared above carry the rows out
        // of it. It is disposed without a commit, also on the early return for an unknown player,
        // because nothing was changed.
        await using (var tx = await store.beginAsync())
        {
            player = await tx.findPlayerById(id);
            if (player is null)
                return layout(r, "No such player", new Html().add($"""<p>There is no player {id}. <a href="{Root}/players">Search players</a>.</p>"""));
            ban = await tx.banOf(id);
            check = await tx.diceCheckOf(id);
            totals = await tx.ledgerTotals(id);
            // Reads 201 rows to show 200. If the extra row arrives there is an older page to link
            // to; exactly 200 rows means the end, with no separate count query.
            ledger = await tx.ledgerOf(id, before, LedgerPage + 1);
            buddies = await tx.buddiesOf(id);
            actions = await tx.actionsOn(OperatorDesk.playerSubject(id), 50);
            foreach (var matchId in await tx.matchIdsOf(id, 20))
            {
                // The pattern matches only when a row came back, so an id whose match has no
                // stored row is left out of the table instead of failing the whole page.
                if (await tx.roomMatch(matchId) is var (state, data))
                    matches.Add((matchId, state, MatchJournal.fromJson(matchId, data)));
            }
        }
        var c = new Html();
        c.add($"""<div class="grid"><section class="card"><h2>Record</h2><dl>""");
        c.add($"<dt>Id</dt><dd>{player.id}</dd><dt>Coins</dt><dd>{player.coins}</dd><dt>Gems</dt><dd>{player.gems}</dd>");
        c.add($"<dt>Online wins / losses</dt><dd>{player.wins} / {player.losses}</dd><dt>Coins won</dt><dd>{player.coinsWon}</dd>");
        // The rank is not read from the player's row but worked out from online wins, so it
        // follows the economy now loaded and may change after a reload. Without an economy the ?.
        // yields null rather than throwing.
        c.add($"<dt>Computer wins / losses</dt><dd>{player.computerWins} / {player.computerLosses}</dd><dt>Rank</dt><dd>{server.economy?.rankFor(player.wins).number}</dd>");
        c.add($"<dt>Joined</dt><dd>{time(player.createdAt)}</dd><dt>Social network</dt><dd>{(player.socialId is null ? "not connected" : "connected")}</dd>");
        c.add($"<dt>Push relay</dt><dd>{(player.relayToken is null ? "no token" : "has a token")}</dd><dt>Check-in run</dt><dd>day {player.loginDays}, claimed {player.dayClaimed}</dd>");
        // Compares the sum of the ledger with the stored balance, and both currencies must agree.
        // With 500 coins and 3 gems in the ledger against a balance of 500 and 2, the coins match
        // but the text still says it differs.
        c.add($"<dt>Ledger</dt><dd>{totals.rows} rows, {totals.coins} coins, {totals.gems} gems{(totals.coins == player.coins && totals.gems == player.gems ? " (matches the balance)" : " (differs from the balance!)")}</dd></dl></section>");

        c.add($"""<section class="card"><h2>Standing</h2>""");
        // The ban row decides which single form is offered, unban or ban, so an operator never
        // sees both at once.
        if (ban is not null)
        {
            c.add($"""<p class="flash bad">Banned {time(ban.bannedAt)} by {ban.operatorName}: {ban.reason}</p>""");
            c.add($"""<form method="post" action="{ConsoleEndpoints.playerPage(id)}/unban">{csrf(r)}<label>Reason <input name="reason" required minlength="3" maxlength="200"></label><button type="submit">Unban</button></form>""");
        }
        else
        {
            c.add($"<p>Not banned.</p>");
            c.add($"""<form method="post" action="{ConsoleEndpoints.playerPage(id)}/ban">{csrf(r)}<label>Reason <input name="reason" required minlength="3" maxlength="200"></label><button type="submit" class="danger">Ban</button></form>""");
        }
        // The score and number of rolls are printed whether or not the player is flagged; only a
        // set flaggedAt adds the time and, below, the form that clears it.
        c.add($"<h3>Check of sixes</h3><p>Score {check.score:0.0} after {check.rolls} rolls; {(check.flaggedAt is { } at ? "flagged " + time(at) : "not flagged")}.</p>");
        if (check.flaggedAt is not null)
            c.add($"""<form method="post" action="{ConsoleEndpoints.playerPage(id)}/clear">{csrf(r)}<button type="submit">Clear the flag and score</button></form>""");
        c.add($"</section>");

        // The nonce is drawn once per rendering. A double click or a resend from the browser
        // therefore carries the same nonce, which lets a repeat be told from a new grant, while
        // loading the page again gives a fresh one. Moving it to a fixed or per-session value
        // would make separate grants look alike.
        c.add($"""
            <section class="card"><h2>Grant coins or gems</h2>
            <form method="post" action="{ConsoleEndpoints.playerPage(id)}/grant">{csrf(r)}<input type="hidden" name="nonce" value="{ConsoleSessions.newToken()}">
            <label>Coins <input name="coins" type="number" value="0" step="1"></label><label>Gems <input name="gems" type="number" value="0" step="1"></label>
            <label class="wide">Reason <input name="reason" required minlength="3" maxlength="200" placeholder="written to the ledger"></label>
            <button type="submit">Grant</button></form><p class="hint">A negative amount takes coins back (never below zero). Sending the same form twice pays once.</p></section></div>
            """);

        c.add($"<h2>Ledger</h2><table><thead><tr><th>Row</th><th>When</th><th class=\"n\">Coins</th><th class=\"n\">Gems</th><th>Reason</th><th>Key</th></tr></thead><tbody>");
        // Take drops the extra row read to detect an older page. The three-part format signs the
        // amounts: 25 prints as +25, -10 as -10 and zero as a plain 0.
        foreach (var row in ledger.Take(LedgerPage))
            c.add($"<tr><td>{row.id}</td><td>{time(row.createdAt)}</td><td class=\"n\">{row.coins:+#;-#;0}</td><td class=\"n\">{row.gems:+#;-#;0}</td><td>{row.reason}</td><td class=\"key\">{row.key}</td></tr>");
        c.add($"</tbody></table>");
        // The cursor is the id of the last row shown, index 199, and not that of the extra row at
        // index 200, which has not been displayed yet and belongs to the next page.
        if (ledger.Count > LedgerPage)
            c.add($"""<p><a href="{ConsoleEndpoints.playerPage(id)}?before={ledger[LedgerPage - 1].id}">Older rows</a></p>""");

        c.add($"<div class=\"grid\"><section><h2>Recent matches</h2><table><thead><tr><th>Match</th><th>State</th><th class=\"n\">Fee</th><th class=\"n\">Place</th><th class=\"n\">Prize</th></tr></thead><tbody>");
        foreach (var (matchId, state, journal) in matches)
        {
            var fee = journal.fees.FirstOrDefault(f => f.playerId == id).fee;
            // Null when the journal holds no result for this player; the ?. below then hands null
            // to the Place and Prize cells, while the fee is still shown.
            var result = journal.results.FirstOrDefault(x => x.playerId == id);
            c.add($"""<tr><td><a href="{ConsoleEndpoints.matchPage(matchId)}">{matchId}</a></td><td>{state}</td><td class="n">{fee}</td><td class="n">{result?.place}</td><td class="n">{result?.prize}</td></tr>""");
        }
        c.add($"</tbody></table></section><section><h2>Buddies</h2><ul class=\"plain\">");
        foreach (var b in buddies)
            c.add($"""<li><a href="{ConsoleEndpoints.playerPage(b.id)}">{b.name}</a></li>""");
        if (buddies.Count == 0)
            c.add($"<li>none</li>");
        c.add($"</ul></section></div>");
        c.add($"{actionList(actions)}");
        return layout(r, player.name, c);
    }

    /// <summary>
    /// Shared by the player and match pages, which each fetch up to 50 actions for their own
    /// subject. The rows appear in the order given, as nothing is sorted here.
    /// </summary>
    private static Html actionList(List<OperatorActionRow> actions)
    {
        var c = new Html().add($"<h2>What operators did</h2><table><thead><tr><th>When</th><th>Operator</th><th>Action</th><th>Detail</th></tr></thead><tbody>");
        foreach (var a in actions)
            c.add($"<tr><td>{time(a.createdAt)}</td><td>{a.operatorName}</td><td>{a.action}</td><td>{a.detail}</td></tr>");
        // An empty list still gets one row, so the table does not look broken. The colspan equals
        // the number of headings and must change with them; the same holds for the other tables
        // with such a row.
        if (actions.Count == 0)
            c.add($"<tr><td colspan=\"4\">nothing yet</td></tr>");
        return c.add($"</tbody></table>");
    }

    // ---- rooms and matches

    public async Task<IResult> roomsAsync(ConsoleRequest r)
    {
        // The two tables have different sources: this snapshot covers the rooms of this process,
        // while the query below reads up to 200 running matches that any server stored. A match
        // played here can appear in both.
        var live = await server.roomService.snapshotAsync();
        List<(string matchId, string state, string data, long updatedAt)> running;
        await using (var tx = await store.beginAsync())
            running = await tx.recentRoomMatches(RoomLedger.Running, 200);
        var c = new Html().add($"<p class=\"hint\">Rooms of this server process ({live.Count}). Matches running on any server of this database are listed below them.</p>");
        c.add($"<table><thead><tr><th>Room</th><th>Kind</th><th>State</th><th class=\"n\">Tier</th><th>Mode</th><th>Turn</th><th>Seats</th><th>Opened</th></tr></thead><tbody>");
        foreach (var room in live)
        {
            var seats = new Html().add($"<table class=\"seats\">");
            foreach (var seat in room.seats)
            {
                // Player id 0 marks a computer seat, which has no player page, so it gets a tag in
                // place of a link.
                var who = seat.playerId == 0 ? new Html().add($"{seat.name} <span class=\"tag\">computer</span>") : new Html().add($"""<a href="{ConsoleEndpoints.playerPage(seat.playerId)}">{seat.name}</a>""");
                // A negative seat number prints as a dash. Connected or away is shown for people
                // only: a computer's cell stays empty, whatever its connected value says.
                seats.add($"<tr><td>{(seat.seat >= 0 ? seat.seat.ToString(CultureInfo.InvariantCulture) : "–")}</td><td>{who}</td><td>{seat.status}</td><td>{(seat.playerId == 0 ? "" : seat.connected ? "connected" : "away")}</td><td>{seat.chances} chances</td><td>{string.Join(" ", seat.pawns)}</td></tr>");
            }
            seats.add($"</table>");
            // An empty match id means there is nothing to link to, so an empty fragment is added
            // after the room code.
            var match = room.matchId.Length > 0 ? new Html().add($"""<br><a href="{ConsoleEndpoints.matchPage(room.matchId)}" class="key">{room.matchId}</a>""") : new Html();
            c.add($"<tr><td><strong>{room.code}</strong>{match}</td><td>{room.kind}{(room.doubleStakes ? " (double)" : "")}</td><td>{room.phase}</td><td class=\"n\">{room.betTier}</td><td>{(room.powerups ? "Magnate" : "Classic")}</td><td>{room.currentTurn ?? "–"}</td><td>{seats}</td><td>{room.createdAt.ToString("HH:mm:ss", CultureInfo.InvariantCulture)}</td></tr>");
        }
        if (live.Count == 0)
            c.add($"<tr><td colspan=\"8\">no rooms open</td></tr>");
        c.add($"</tbody></table><h2>Running matches in the database</h2>{matchTable(running)}");
        return layout(r, "Live rooms", c);
    }

    /// <summary>
    /// Builds the table for the running, held and latest lists. Each row's JSON is parsed into a
    /// journal, so the cost grows with the rows passed in, and the callers limit them to 100 or
    /// 200.
    /// </summary>
    private static Html matchTable(List<(string matchId, string state, string data, long updatedAt)> rows)
    {
        var c = new Html().add($"<table><thead><tr><th>Match</th><th>State</th><th class=\"n\">People</th><th class=\"n\">Fees</th><th>Changed</th></tr></thead><tbody>");
        foreach (var (matchId, state, data, updatedAt) in rows)
        {
            // People and Fees both come from the journal's fee entries: three entries of 100 give
            // 3 people and 300 in fees. Computer players count only if the journal has a fee entry
            // for them.
            var journal = MatchJournal.fromJson(matchId, data);
            c.add($"""<tr><td><a href="{ConsoleEndpoints.matchPage(matchId)}">{matchId}</a></td><td>{state}</td><td class="n">{journal.fees.Count}</td><td class="n">{journal.fees.Sum(f => f.fee)}</td><td>{time(updatedAt)}</td></tr>""");
        }
        if (rows.Count == 0)
            c.add($"<tr><td colspan=\"5\">none</td></tr>");
        return c.add($"</tbody></table>");
    }

    public async Task<IResult> matchesAsync(ConsoleRequest r)
    {
        List<(string, string, string, long)> held, recent;
        await using (var tx = await store.beginAsync())
        {
            // The held list is asked for by state, the latest list with null in place of one, so a
            // held match that is also recent can stand in both tables.
            held = await tx.recentRoomMatches(RoomLedger.Held, 200);
            recent = await tx.recentRoomMatches(null, 100);
        }
        var c = new Html().add($"<h2>Held by the check of sixes</h2><p class=\"hint\">Their prizes wait for a decision: open one to release or void it.</p>{matchTable(held)}");
        c.add($"<h2>Latest matches</h2>{matchTable(recent)}");
        return layout(r, "Matches", c);
    }

    public async Task<IResult> matchAsync(ConsoleRequest r, string id)
    {
        // Checked before the id reaches the database, the page title or the form paths built
        // further down. Text of the wrong form gets its own message, distinct from a well-formed
        // id with no match.
        if (!OperatorDesk.isMatchId(id))
            return layout(r, "No such match", new Html().add($"<p>That is not a match id.</p>"));
        (string state, string data)? row;
        var names = new Dictionary<long, string>();
        List<OperatorActionRow> actions;
        await using (var tx = await store.beginAsync())
        {
            row = await tx.roomMatch(id);
            actions = await tx.actionsOn(OperatorDesk.matchSubject(id), 50);
            // The journal knows players by id only, so their names are fetched while the
            // transaction is still open. A player no longer found becomes "?", and when the match
            // itself is missing the pattern fails and the loop is skipped.
            if (row is var (_, data))
            {
                foreach (var fee in MatchJournal.fromJson(id, data).fees)
                    names[fee.playerId] = (await tx.findPlayerById(fee.playerId))?.name ?? "?";
            }
        }
        // Fails to match only when no row was found. After this return, state and json are
        // definitely assigned for the rest of the method.
        if (row is not var (state, json))
            return layout(r, "No such match", new Html().add($"<p>There is no match {id}.</p>"));
        var journal = MatchJournal.fromJson(id, json);
        var c = new Html().add($"<p>Room <strong>{journal.roomCode}</strong>, state <strong>{state}</strong>{(journal.held ? ", held by the check of sixes" : "")}.</p>");
        c.add($"<table><thead><tr><th>Player</th><th class=\"n\">Fee</th><th class=\"n\">Place</th><th class=\"n\">Prize</th><th>Check of sixes</th></tr></thead><tbody>");
        // The fee entries drive the table, one row each, and results and checks are joined to them
        // by player id. Someone with a result but no fee entry would not be listed here.
        foreach (var (playerId, fee) in journal.fees)
        {
            var result = journal.results.FirstOrDefault(x => x.playerId == playerId);
            var check = journal.checks.FirstOrDefault(x => x.playerId == playerId);
            // Formatted apart from the markup so that the score uses the invariant culture, 3.5
            // and never 3,5. A player without a check gets an empty cell.
            var checkText = check is null ? "" : string.Create(CultureInfo.InvariantCulture, $"score {check.score:0.0} after {check.rolls} rolls{(check.flaggedAt is not null ? ", flagged" : "")}");
            c.add($"""<tr><td><a href="{ConsoleEndpoints.playerPage(playerId)}">{names.GetValueOrDefault(playerId, "?")}</a></td><td class="n">{fee}</td><td class="n">{result?.place}</td><td class="n">{result?.prize}</td><td>{checkText}</td></tr>""");
        }
        c.add($"</tbody></table>");
        if (journal.finishes.Count > 0)
        {
            c.add($"<h2>Places as announced</h2><ol>");
            // Finishes are loose JSON, so each field is read through a nullable cast. One without
            // a position sorts as 9: positions 2, none, 1 come out as 1, 2, none.
            foreach (var f in journal.finishes.OrderBy(f => (int?)f["position"] ?? 9))
                c.add($"<li>{(string?)f["uuid"]}: {(ulong?)f["coins"]} coins</li>");
            c.add($"</ol>");
        }
        var path = ConsoleEndpoints.matchPage(id);
        // The state decides what may be done. A held match can be released or voided; a running or
        // settling one gets no form, since its outcome is still being worked out; any other state
        // offers a refund, which needs a reason.
        if (state == RoomLedger.Held)
        {
            c.add($"""
                <section class="card"><h2>Decide</h2><form method="post" action="{path}/release" class="inline">{csrf(r)}<button type="submit">Release: pay the results and prizes</button></form>
                <form method="post" action="{path}/void" class="inline">{csrf(r)}<button type="submit" class="danger">Void: give every fee back</button></form></section>
                """);
        }
        else if (state is not (RoomLedger.Running or RoomLedger.Settling))
        {
            c.add($"""
                <section class="card"><h2>Refund</h2><form method="post" action="{path}/refund">{csrf(r)}<label class="wide">Reason <input name="reason" required minlength="3" maxlength="200"></label>
                <button type="submit">Give every fee back</button></form><p class="hint">Each fee goes back once, whoever asks again; results and prizes already paid stay.</p></section>
                """);
        }
        c.add($"{actionList(actions)}");
        return layout(r, "Match " + id, c);
    }

    public async Task<IResult> flaggedAsync(ConsoleRequest r)
    {
        List<(DiceCheckRow check, string name)> flagged;
        await using (var tx = await store.beginAsync())
            flagged = await tx.flaggedPlayers();
        var c = new Html().add($"<p class=\"hint\">Players the check of sixes flagged; the matches they play are held until they are cleared.</p>");
        c.add($"<table><thead><tr><th>Player</th><th>Flagged</th><th class=\"n\">Score</th><th class=\"n\">Rolls</th><th></th></tr></thead><tbody>");
        foreach (var (check, name) in flagged)
        {
            // The row is left open here and closed by the next statement, which adds the cell with
            // the Clear form. The fallback to 0 satisfies the nullable type, and would print as
            // the start of 1970.
            c.add($"""<tr><td><a href="{ConsoleEndpoints.playerPage(check.playerId)}">{name}</a></td><td>{time(check.flaggedAt ?? 0)}</td><td class="n">{check.score:0.0}</td><td class="n">{check.rolls}</td>""");
            c.add($"""<td><form method="post" action="{ConsoleEndpoints.playerPage(check.playerId)}/clear" class="inline">{csrf(r)}<button type="submit">Clear</button></form></td></tr>""");
        }
        if (flagged.Count == 0)
            c.add($"<tr><td colspan=\"5\">nobody is flagged</td></tr>");
        c.add($"</tbody></table>");
        return layout(r, "Flagged players", c);
    }

    // ---- economy

    public IResult economy(ConsoleRequest r)
    {
        // The page needs a loaded economy: the ! checks nothing at run time, so null would throw
        // at the first use of e. Holding it in a local keeps all the tables on one economy even if
        // a reload replaces the server's while the page is built.
        var e = server.economy!;
        // economySource tells where the values shown below came from, economyPath which file the
        // button will read; they are separate properties and need not be equal.
        var c = new Html().add($"""
            <p>Read from <code>{server.economySource}</code> at {server.economyLoadedAt.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture)}.</p>
            <form method="post" action="{Root}/economy/reload" class="card">{csrf(r)}<p>Read <code>{server.economyPath}</code> again. A file that does not validate is refused and the server keeps the economy it has; rooms opened after a reload play by the new one, running matches keep theirs. Each server of a cluster reads its own file.</p>
            <button type="submit">Reload the economy file</button></form>
            """);
        c.add($"<h2>Bet tiers</h2><table><thead><tr><th>Tier</th><th class=\"n\">Entry fee</th><th>Prizes, 2 players</th><th>3 players</th><th>4 players</th></tr></thead><tbody>");
        // Counts by index because a tier carries its number only through its place in the list, so
        // reordering the list renumbers the tiers shown.
        for (var i = 0; i < e.betTiers.Count; i++)
        {
            var tier = e.betTiers[i];
            // Prizes are looked up by number of players. A list of 300 and 100 prints as "300 /
            // 100", and a tier with no entry for that number prints a dash.
            string prizes(int n) => tier.prizes.TryGetValue(n, out var list) ? string.Join(" / ", list) : "–";
            c.add($"<tr><td>{i}</td><td class=\"n\">{tier.entryFee}</td><td>{prizes(2)}</td><td>{prizes(3)}</td><td>{prizes(4)}</td></tr>");
        }
        c.add($"</tbody></table><h2>Ranks</h2><table><thead><tr><th>Rank</th><th class=\"n\">Wins needed</th><th class=\"n\">Multiplier</th><th class=\"n\">Daily coins</th><th class=\"n\">Daily increase</th><th>Advert rewards</th><th class=\"n\">Gem chance</th><th class=\"n\">Computer win</th></tr></thead><tbody>");
        foreach (var rank in e.ranks)
            c.add($"<tr><td>{rank.number}</td><td class=\"n\">{rank.winsNeeded}</td><td class=\"n\">{rank.multiplier}</td><td class=\"n\">{rank.dailyCoins}</td><td class=\"n\">{rank.dailyCoinsInc}</td><td>{string.Join(" / ", rank.adRewards)}</td><td class=\"n\">{rank.gemChance}</td><td class=\"n\">{rank.coinsOnComputerWin}</td></tr>");
        c.add($"</tbody></table><h2>Power-ups</h2><p>Boost {e.boostCost} gems, shield {e.shieldCost} gems, zap {e.zapCost} gems.</p><h2>Limits</h2><table><tbody>");
        // Goes through the limits as JSON, so a limit added to the type shows up here without a
        // change to the page. The names are the ones the serializer gives, and AsObject requires
        // the limits to serialize as an object.
        foreach (var (key, value) in JsonSerializer.SerializeToNode(e.limits)!.AsObject())
            c.add($"<tr><th>{key}</th><td>{value?.ToJsonString()}</td></tr>");
        c.add($"</tbody></table><h2>Tasks and achievements</h2><table><thead><tr><th>Kind</th><th>Title</th><th>Counts</th><th>Targets</th><th>Coins</th></tr></thead><tbody>");
        // Tasks and achievements share one table and one row layout, with kind telling them apart;
        // all tasks come first.
        foreach (var (kind, list) in new[] { ("task", e.tasks), ("achievement", e.achievements) })
        {
            // Equal bounds print as one target, others as a range: minimum 10, maximum 50 and step
            // 10 give "10..50 by 10". Coins work alike: a start of 100 with an increase of 25
            // gives "100 +25", and with no increase just "100".
            foreach (var d in list)
                c.add($"<tr><td>{kind}</td><td>{d.title}</td><td>{d.criteria}</td><td>{(d.minCriteria == d.maxCriteria ? d.minCriteria.ToString(CultureInfo.InvariantCulture) : $"{d.minCriteria}..{d.maxCriteria} by {d.cInc}")}</td><td>{d.startCoins}{(d.incCoins > 0 ? $" +{d.incCoins}" : "")}</td></tr>");
        }
        c.add($"</tbody></table>");
        return layout(r, "Economy", c);
    }
}
