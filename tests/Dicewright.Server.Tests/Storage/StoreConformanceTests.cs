/*
 * Holds SQLite and PostgreSQL to the same assertions, each test on a fresh StoreBackend that is
 * removed at its end; PostgreSQL cases are skipped when no database is configured. Most tests add
 * players through addPlayer, which commits on its own, and then work in further transactions.
 * Disposing a transaction without a commit drops its work. On SQLite a second transaction waits
 * for the one before it, so a block must close its transaction before the same flow begins
 * another. One test covers that waiting and runs on SQLite only.
 */
using Dicewright.Server.Storage;
using Dicewright.Server.Rooms;

namespace Dicewright.Server.Tests.Storage;

/// <summary>The repository behaves the same on every backend.</summary>
public sealed class StoreConformanceTests
{
    /// <summary>
    /// The id is left unset because the insert fills it in. The key is a fixed run of bytes from 1
    /// to 16, so a test can look for it in what is stored.
    /// </summary>
    private static PlayerRow newPlayer(string name) => new()
    {
        name = name,
        authKey = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray(),
        ppUrl = "ppIndex1",
        adsLeft = 5,
        spinsLeft = 5,
        createdAt = 1_700_000_000,
    };

    /// <summary>
    /// An insert reports a taken name by returning false, so the assertion stops a test whose names
    /// clash. The returned row carries its new id, but it is a copy in memory that later
    /// transactions can leave out of date.
    /// </summary>
    private static async Task<PlayerRow> addPlayer(GameStore store, string name)
    {
        var p = newPlayer(name);
        await using var tx = await store.beginAsync();
        Assert.True(await tx.insertPlayer(p));
        await tx.commitAsync();
        return p;
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task migrations_run_once_and_a_newer_schema_is_refused(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        await addPlayer(store, "Keeper1");

        // Opening the same database again must find the schema in place and leave the player
        // there.
        var reopened = await GameStore.openAsync(db.dialect, db.wrapKey);
        await using (var tx = await reopened.beginAsync())
        {
            Assert.NotNull(await tx.findPlayerByName("Keeper1"));
            // A version one above what this code knows stands for a database that a newer server
            // has migrated. It has to be committed, or the next open would not see it.
            await tx.executeAsync($"INSERT INTO schema_version (version) VALUES ({GameStore.schemaVersion + 1})", default);
            await tx.commitAsync();
        }

        await Assert.ThrowsAsync<InvalidOperationException>(() => GameStore.openAsync(db.dialect, db.wrapKey));
    }

    // Servers of a new cluster start together on an empty database.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task stores_opened_at_once_on_a_new_database_migrate_it_once(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        // Task.Run starts the four opens on pool threads, so that they overlap and compete to
        // migrate.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => GameStore.openAsync(db.dialect, db.wrapKey))));
        await addPlayer(stores[0], "Keeper2");

        // The player was added through the first store and is read through the last, which shows
        // that both ended up on the same usable schema.
        await using var tx = await stores[3].beginAsync();
        Assert.NotNull(await tx.findPlayerByName("Keeper2"));
        // Each migration leaves one row, so a migration recorded twice would push the count above
        // schemaVersion.
        Assert.Equal((long)GameStore.schemaVersion, Convert.ToInt64(await tx.scalarAsync("SELECT COUNT(*) FROM schema_version", default)));
    }

    // A write run again after a commit it never heard of may carry more of the same entries, or
    // fewer; a match's entries come back each once, in order, and only its own.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_matchs_journal_entries_come_back_once_each_in_order_however_often_written(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        // The data depends on the sequence number alone, so 1 always gives ["r",1] and a repeated
        // write carries identical entries.
        static List<(long, string)> entries(params long[] seqs) => [.. seqs.Select(s => (s, "[\"r\"," + s + "]"))];

        await using (var tx = await store.beginAsync())
        {
            // The second write repeats 0 to 2 and adds 3 and 4; the third is shorter and must not
            // take those two away. The fourth leaves out 7, a gap that has to survive as a gap.
            await tx.insertMatchEntries("M1", entries(0, 1, 2));
            await tx.insertMatchEntries("M1", entries(0, 1, 2, 3, 4));
            await tx.insertMatchEntries("M1", entries(0, 1));
            await tx.insertMatchEntries("M1", entries(5, 6, 8, 9));
            await tx.insertMatchEntries("M2", entries(0));
            // Several matches in one write, more rows than one statement takes (a row per run).
            await tx.insertMatchEntries([("M2", entries(1, 2)), ("M3", entries([.. Enumerable.Range(0, 260).Select(i => 2L * i)])), ("M1", entries(9, 10))]);
            await tx.commitAsync();
        }
        List<(long seq, string data)> first, second, third;
        await using (var tx = await store.beginAsync())
        {
            first = await tx.matchEntries("M1");
            third = await tx.matchEntries("M3");
            await tx.deleteMatchEntries("M1");
            await tx.commitAsync();
        }
        // If the delete had missed anything of M1, it would come ahead of M2's entries here and
        // break the comparison.
        await using (var tx = await store.beginAsync())
            second = (await tx.matchEntries("M1")).Concat(await tx.matchEntries("M2")).ToList();

        // The last write carried 9 again along with 10, and 9 still comes back once.
        Assert.Equal(entries(0, 1, 2, 3, 4, 5, 6, 8, 9, 10), first);
        Assert.Equal(entries(0, 1, 2), second);
        // The even numbers from 0 to 518 are never neighbours, so each of the 260 entries is a run
        // of its own and none can be merged into a longer one.
        Assert.Equal(entries([.. Enumerable.Range(0, 260).Select(i => 2L * i)]), third);
    }

    // The journal of many matches is written for those the node still holds running, found in one read.
    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task of_many_matches_those_the_node_holds_running_are_found_in_one_read(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var mine = Enumerable.Range(0, 230).Select(i => "mine-" + i).ToList();
        await using (var tx = await store.beginAsync())
        {
            foreach (var id in mine)
                Assert.True(await tx.insertRoomMatch(id, RoomLedger.Running, "{}", 1, "n1", 100));
            // This row differs from the node's own only in its holder, and the next one only in
            // its state, so each condition of the search is tested apart from the other. The id
            // "missing" has no row at all.
            Assert.True(await tx.insertRoomMatch("theirs", RoomLedger.Running, "{}", 1, "n2", 100));
            Assert.True(await tx.insertRoomMatch("ended", RoomLedger.Settling, "{}", 1, "n1", 100));
            await tx.commitAsync();
        }

        // The 233 ids asked for must come back as the 230 running ones. They are compared as sets,
        // so their order does not matter.
        await using (var tx = await store.beginAsync())
            Assert.Equal(mine.ToHashSet(), await tx.heldRoomMatches([.. mine, "theirs", "ended", "missing"], "n1"));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_players_check_of_sixes_is_carried_replaced_and_listed_while_flagged(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var honest = await addPlayer(store, "Honest01");
        var caught = await addPlayer(store, "Caught01");
        var earlier = await addPlayer(store, "Caught02");

        await using (var tx = await store.beginAsync())
        {
            // A player with nothing saved gets a row of zeros without a flag, not null, so callers
            // need no separate case for a first check.
            Assert.Equal(new DiceCheckRow(honest.id, 0, 0, null), await tx.diceCheckOf(honest.id));
            await tx.saveDiceCheck(new DiceCheckRow(honest.id, 3.25, 140, null));
            await tx.saveDiceCheck(new DiceCheckRow(caught.id, 12, 40, null));
            // The second save for the same player replaces the first whole: 12 and 40 give way to
            // 21.5 and 60, and the flag time is set. Nothing is added up by the store.
            await tx.saveDiceCheck(new DiceCheckRow(caught.id, 21.5, 60, 1_700_000_500));
            await tx.saveDiceCheck(new DiceCheckRow(earlier.id, 30, 90, 1_700_000_100));
            await tx.commitAsync();
        }
        await using var check = await store.beginAsync();

        Assert.Equal(new DiceCheckRow(honest.id, 3.25, 140, null), await check.diceCheckOf(honest.id));
        Assert.Equal(new DiceCheckRow(caught.id, 21.5, 60, 1_700_000_500), await check.diceCheckOf(caught.id));
        // Honest01 has a saved row too, but its flag time is null, so it is left out.
        Assert.Equal(["Caught01", "Caught02"], (await check.flaggedPlayers()).Select(f => f.name));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_kept_request_stamp_is_seen_again_once_and_forgotten_when_the_window_has_passed(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Stamped1");
        var other = await addPlayer(store, "Stamped2");

        await using (var tx = await store.beginAsync())
        {
            // The last argument is the oldest stamp still worth keeping; 0 lets every stamp here
            // stay.
            Assert.True(await tx.keepStamp(p.id, 1_000, 0));
            Assert.True(await tx.keepStamp(p.id, 2_000, 0));
            // The same stamp from another player is accepted, since stamps are told apart by
            // player as well as by value.
            Assert.True(await tx.keepStamp(other.id, 1_000, 0));
            await tx.commitAsync();
        }
        await using (var tx = await store.beginAsync())
        {
            Assert.True(await tx.stampSeen(p.id, 1_000));
            Assert.False(await tx.stampSeen(p.id, 1_500));
            // A stamp already kept is refused by the return value, so the caller learns of a
            // repeat without asking stampSeen first.
            Assert.False(await tx.keepStamp(p.id, 2_000, 0));
            // Keeping 3000 with a limit of 2500 also drops this player's 1000 and 2000, which is
            // why both are unseen below.
            Assert.True(await tx.keepStamp(p.id, 3_000, 2_500));
            await tx.commitAsync();
        }
        await using var check = await store.beginAsync();

        Assert.False(await check.stampSeen(p.id, 1_000));
        Assert.False(await check.stampSeen(p.id, 2_000));
        Assert.True(await check.stampSeen(p.id, 3_000));
        // This stamp is older than the limit of 2500 as well, but the limit came with the other
        // player's request and clears only that player's stamps.
        Assert.True(await check.stampSeen(other.id, 1_000));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task names_are_unique_regardless_of_case_and_a_player_round_trips(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "MixedCase");

        await using var tx = await store.beginAsync();
        // The clash must come back as false and not as a database error: PostgreSQL refuses
        // further statements in a transaction after an error, and this one goes on.
        Assert.False(await tx.insertPlayer(newPlayer("mixedcase")));
        // The result is added to the stored row only, so p still holds its old counts when it is
        // written back below, and that write must not undo them. The amount is too large for 32
        // bits, which tests the column's width.
        await tx.addMatchResult(p.id, 7, 3, 123_456_789_012);
        p.socialId = "fb-1";
        p.relayToken = "relay-token-0001";
        p.lastLoginDay = 20_000;
        p.dayClaimed = 2;
        await tx.updatePlayer(p);
        // The search ignores case, yet the name comes back as it was registered, MixedCase.
        var back = await tx.findPlayerByName("MIXEDCASE");

        Assert.NotNull(back);
        Assert.Equal(p.id, back.id);
        Assert.Equal(("MixedCase", 7, 3, 123_456_789_012L, "fb-1", "relay-token-0001", 20_000L, 2),
            (back.name, back.wins, back.losses, back.coinsWon, back.socialId, back.relayToken, back.lastLoginDay, back.dayClaimed));
        Assert.Equal(p.authKey, back.authKey);
        Assert.Equal(p.id, (await tx.findPlayerBySocialId("fb-1"))!.id);
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task players_keys_are_stored_encrypted_and_open_only_with_the_same_wrap_key(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Secretive");

        await using (var tx = await store.beginAsync())
        {
            // Plain SQL reads the column as stored, without the decryption that findPlayerByName
            // does. There is one player, so the first value is the right one.
            var stored = (byte[])(await tx.scalarAsync("SELECT auth_key FROM players", default))!;
            // The search is for the key anywhere within the stored bytes, so it would also be
            // found behind a prefix or nonce.
            Assert.False(stored.AsSpan().IndexOf(p.authKey) >= 0, "the key is stored in the clear");
            Assert.Equal(p.authKey, (await tx.findPlayerByName("Secretive"))!.authKey);
        }
        // Opening with a different key succeeds; the mismatch shows only when a player is read and
        // the key cannot be decrypted.
        var otherWrap = await GameStore.openAsync(db.dialect, new byte[32]);
        await using var wrong = await otherWrap.beginAsync();
        await Assert.ThrowsAsync<System.Security.Cryptography.CryptographicException>(() => wrong.findPlayerByName("Secretive"));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_ledger_key_pays_once_debits_stop_at_zero_and_the_balance_matches_the_rows(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Payee1");

        await using (var tx = await store.beginAsync())
        {
            // The first booking gives 500 coins and 10 gems. The second has the same key, so it
            // returns false and changes nothing.
            Assert.True(await tx.book(p, "k1", 500, 10, "test", 1));
            Assert.False(await tx.book(p, "k1", 500, 10, "test", 1));
            // Only 500 of the 800 coins are there to take, so coins stop at 0, while gems go from
            // 10 to 7.
            Assert.True(await tx.book(p, "k2", -800, -3, "test", 2));
            await tx.commitAsync();
        }
        await using var check = await store.beginAsync();
        var stored = await check.findPlayerById(p.id);
        var totals = await check.ledgerTotals(p.id);

        Assert.Equal((0L, 7L), (stored!.coins, stored.gems));
        // The ledger holds what was really taken, not what was asked: 500 - 500 = 0 coins and 10 -
        // 3 = 7 gems, in two rows. Recording the full 800 would give -300.
        Assert.Equal((0L, 7L, 2), (totals.coins, totals.gems, totals.rows));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_payment_not_committed_leaves_no_trace_and_its_key_free(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Payee2");

        // Leaving this block without a commit is the case under test: booking, match result and
        // ledger key must all go together.
        await using (var abandoned = await store.beginAsync())
        {
            await abandoned.book(p, "prize-1", 1000, 0, "test", 1);
            await abandoned.addMatchResult(p.id, 99, 0, 0);
        }
        await using var tx = await store.beginAsync();
        var stored = await tx.findPlayerById(p.id);

        Assert.Equal((0L, 0), (stored!.coins, stored.wins));
        Assert.False(await tx.isBooked("prize-1"));
        // The key can be used again, so a payment that was lost can be retried under the same
        // name. The freshly read row is used because p was handed to the abandoned booking.
        Assert.True(await tx.book(stored, "prize-1", 1000, 0, "test", 1));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task two_transactions_booking_the_same_key_at_once_pay_once(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Payee3");

        // Each call makes its own copy of the row, so the two tasks share nothing in memory and
        // only the store can stop the second payment.
        async Task<bool> pay()
        {
            var copy = newPlayer("Payee3");
            copy.id = p.id;
            await using var tx = await store.beginAsync();
            var applied = await tx.book(copy, "once", 250, 0, "test", 1);
            await tx.commitAsync();
            return applied;
        }
        var results = await Task.WhenAll(Task.Run(pay), Task.Run(pay));

        // Exactly one call may report that it paid; the other still commits, with nothing booked.
        Assert.Single(results, applied => applied);
        await using var check = await store.beginAsync();
        Assert.Equal(250, (await check.findPlayerById(p.id))!.coins);
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task progress_rows_are_replaced_in_place(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Counter1");

        await using var tx = await store.beginAsync();
        await tx.saveProgress(p.id, new ProgressRow(1, 4, 3, 0, 100));
        await tx.saveProgress(p.id, new ProgressRow(1, 4, 9, 2, 101));
        await tx.saveProgress(p.id, new ProgressRow(0, 4, 1, 0, 101));

        // Three saves leave two rows, because the second replaced the first for kind 1. They are
        // sorted here so that the test does not depend on the order of loading.
        Assert.Equal([new ProgressRow(0, 4, 1, 0, 101), new ProgressRow(1, 4, 9, 2, 101)], (await tx.loadProgress(p.id)).OrderBy(r => r.kind));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task buddies_requests_search_and_leaderboard_agree_on_both_backends(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        // The names are chosen for the searches below: with "_" as a wildcard, "n_o" would also
        // match AnnXOne.
        var ann = await addPlayer(store, "Ann_One");
        var ben = await addPlayer(store, "AnnXOne");
        var cyd = await addPlayer(store, "Cyd%Two");

        await using var tx = await store.beginAsync();
        // A request runs from the first player to the second, so ben and cyd both ask ann, and
        // requestsTo and requestsFrom read it from either end.
        await tx.addRequest(ben.id, ann.id, 1);
        await tx.addRequest(cyd.id, ann.id, 2);
        Assert.Equal(["AnnXOne", "Cyd%Two"], (await tx.requestsTo(ann.id)).Select(p => p.name));
        Assert.Equal(["Ann_One"], (await tx.requestsFrom(cyd.id)).Select(p => p.name));
        Assert.True(await tx.deleteRequest(ben.id, ann.id));
        // The second delete finds nothing and says so, which lets a caller tell an answered
        // request from one already gone.
        Assert.False(await tx.deleteRequest(ben.id, ann.id));
        await tx.addBuddies(ann.id, ben.id, 3);
        // The pair is added as ann and ben but asked for, and later removed, the other way round:
        // being buddies has no direction.
        Assert.True(await tx.areBuddies(ben.id, ann.id));
        Assert.Equal(1, await tx.buddyCount(ann.id));
        Assert.Equal(["AnnXOne"], (await tx.buddiesOf(ann.id)).Select(p => p.name));
        Assert.True(await tx.removeBuddies(ben.id, ann.id));
        Assert.Equal(0, await tx.buddyCount(ann.id));

        // "_" and "%" are letters to search for, not patterns.
        Assert.Equal(["Ann_One"], (await tx.searchByName("n_o", 0, 10)).Select(p => p.name));
        Assert.Equal(["Cyd%Two"], (await tx.searchByName("d%t", 0, 10)).Select(p => p.name));
        Assert.Equal(["AnnXOne"], (await tx.searchByName("ANN", ann.id, 10)).Select(p => p.name).Where(n => n != "Ann_One"));
        // The second argument is the id of a player to leave out, so ann does not find herself;
        // the searches with 0 leave out nobody.
        Assert.DoesNotContain("Ann_One", (await tx.searchByName("ann", ann.id, 10)).Select(p => p.name));

        await tx.addMatchResult(cyd.id, 0, 0, 50);
        await tx.addMatchResult(ann.id, 0, 0, 10);
        // The order follows coins won, 50 before 10, and the limit of 2 cuts off ben, who has won
        // nothing.
        Assert.Equal(["Cyd%Two", "Ann_One"], (await tx.leaderboard(2)).Select(p => p.name));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_stale_copy_of_a_row_written_back_keeps_the_match_results_booked_meanwhile(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Stale1");
        // This copy is read before the match is settled and written back after it, as when a
        // request overlaps the end of a match.
        PlayerRow stale;
        await using (var tx = await store.beginAsync())
            stale = (await tx.findPlayerById(p.id))!;
        await using (var room = await store.beginAsync())
        {
            await room.book(stale, "match:m1:" + p.id + ":result", 500, 0, "match prize", 1);
            // This goes by id and does not touch the copy, whose wins and coins won are now behind
            // the stored row.
            await room.addMatchResult(p.id, 1, 0, 500);
            await room.commitAsync();
        }

        await using (var request = await store.beginAsync())
        {
            stale.ppUrl = "ppIndex9";
            await request.updatePlayer(stale);
            await request.commitAsync();
        }

        await using var check = await store.beginAsync();
        var back = (await check.findPlayerById(p.id))!;
        // The new picture is saved and the win and its 500 coins are still there, so updatePlayer
        // must not write the match counters from the row it is given.
        Assert.Equal(("ppIndex9", 1, 0, 500L, 500L), (back.ppUrl, back.wins, back.losses, back.coinsWon, back.coins));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task writers_racing_on_one_row_all_commit_and_every_payment_counts(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Raced1");

        // Each writer reads the row before it books, so several may start from the same balance.
        // If the store wrote back a balance worked out from that copy, payments would overwrite
        // one another and the total would fall below 24 × 10 = 240.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(async () =>
        {
            await using var tx = await store.beginAsync();
            var row = (await tx.findPlayerById(p.id))!;
            Assert.True(await tx.book(row, "race-" + i, 10, 1, "test", 1));
            await tx.commitAsync();
        })));

        await using var check = await store.beginAsync();
        var back = (await check.findPlayerById(p.id))!;
        Assert.Equal((240L, 24L), (back.coins, back.gems));
    }

    [Fact]
    public async Task on_sqlite_a_commit_lets_the_next_transaction_in_before_the_first_is_disposed()
    {
        await using var db = await StoreBackend.createAsync("sqlite");
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        await using var first = await store.beginAsync();
        var second = store.beginAsync();
        // While the first transaction is open the second has to wait; without this check the test
        // would pass even if the two never excluded each other.
        Assert.False(second.IsCompleted);

        // The commit returns once the write it shares with the transactions let in after it is synced,
        // so the one waiting is let in before the commit returns, and long before the first is disposed.
        var committed = first.commitAsync();

        await using (var next = await second.WaitAsync(TimeSpan.FromSeconds(10)))
            Assert.Null(await next.findPlayerByName("Nobody1"));
        // The commit is awaited only after the second transaction has ended, because it may be
        // waiting for the write they share. The time limits turn a deadlock into a failure.
        await committed.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreBackend.all), MemberType = typeof(StoreBackend))]
    public async Task a_debit_booked_from_an_older_copy_takes_only_what_the_balance_holds_and_the_ledger_agrees(string backend)
    {
        await using var db = await StoreBackend.createAsync(backend);
        var store = await GameStore.openAsync(db.dialect, db.wrapKey);
        var p = await addPlayer(store, "Debtor1");
        await using (var tx = await store.beginAsync())
        {
            await tx.book(p, "start", 100, 0, "start", 1);
            await tx.commitAsync();
        }
        // This is the same object, not a new copy; it goes out of date because the next block
        // works on a row it reads for itself.
        var stale = p;
        await using (var tx = await store.beginAsync())
        {
            var fresh = (await tx.findPlayerById(p.id))!;
            await tx.book(fresh, "fee-1", -60, 0, "fee", 1);
            await tx.commitAsync();
        }

        await using (var tx = await store.beginAsync())
        {
            // Makes sure the copy still says 100 while the stored balance is 40, or the debit
            // below would prove nothing.
            Assert.Equal(100L, stale.coins);
            await tx.book(stale, "offline-1", -80, 0, "offline", 1);
            await tx.commitAsync();
        }

        await using var check = await store.beginAsync();
        Assert.Equal(0L, (await check.findPlayerById(p.id))!.coins);
        // The debit of 80 takes only the 40 that are left, and the ledger records 40: 100 - 60 -
        // 40 = 0 in three rows. Going by the old copy would have allowed all 80 and put the ledger
        // at -40.
        Assert.Equal(new LedgerTotals(0, 0, 3), await check.ledgerTotals(p.id));
    }
}
