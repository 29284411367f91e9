/*
 * Plays simulated matches and feeds their rolls to RollCheck, to measure either false alarms on
 * honest dice or how many rolls it takes to flag a cheater. In honest, an observer listens to the
 * engine's callbacks while startGame plays a match, and begin and end around it load and store
 * each seat's score. In cheater, seat 0 is driven by hand in a loop and gets a new check for each
 * match, with nothing carried over. Both take their match contexts from Shared and return a filled
 * DiceCheckResult.
 */
using System.Diagnostics;
using Dicewright.Core.Data;
using Dicewright.Core.Dice;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;
using Dicewright.Tools.Sim;

namespace Dicewright.Tools.DiceCheck;

/// <summary>
/// Puts the server's check of sixes (<see cref="RollCheck"/>) to the test on simulated matches: the
/// honest rolls of computer teams, each seat one player whose score is carried from match to match
/// as the server carries it, or a cheater in seat 0 who reports sixes at a chosen share.
/// </summary>
internal static class DiceCheckRun
{
    public static DiceCheckResult honest(DiceCheckOptions o)
    {
        var result = new DiceCheckResult { matches = o.matches, sixShare = o.sixShare, alarm = o.alarm };
        var watch = Stopwatch.StartNew();
        // Indexed by seat and owned by the run: the observer reads it in begin and writes it back
        // in end, which is how a score outlives its match.
        var carried = new (double score, long rolls)[4];
        var observer = new HonestObserver(o, carried, result);
        var shared = new Shared();
        for (var m = 0; m < o.matches; m++)
        {
            var board = new BoardLogic(o.players, 0, o.mode, shared.context(o.seed, m, observer, out _), TeamType.CG);
            observer.begin(board);
            // The observer's end relies on this call coming back with the match played, since no
            // further step drives the board.
            board.startGame();
            observer.end(board);
        }
        result.seconds = watch.Elapsed.TotalSeconds;
        return result;
    }

    public static DiceCheckResult cheater(DiceCheckOptions o, double cheatShare)
    {
        var result = new DiceCheckResult { matches = o.matches, sixShare = o.sixShare, alarm = o.alarm, cheatShare = cheatShare };
        var watch = Stopwatch.StartNew();
        var shared = new Shared();
        // Allocated once outside the loop, because stack memory is released only when the method
        // returns and would pile up with each match.
        Span<int> squares = stackalloc int[4];
        for (var m = 0; m < o.matches; m++)
        {
            var board = new BoardLogic(o.players, 0, o.mode, shared.context(o.seed, m, null, out var random), TeamType.Human);
            var check = new RollCheck(sixShare: o.sixShare, alarm: o.alarm);
            var flaggedAt = -1;
            board.startGame();
            // The hero is looked up after startGame, when the engine has handed the turn to seat 0
            // or ended the match. The guard bounds the loop should the match stop making progress.
            var hero = board.teamMap[0]!;
            // Headless, the engine plays the computer teams at once and comes back when seat 0 must act.
            for (var guard = 0; board.gameState == GameState.Playing && hero.status == TeamStatus.Playing && guard < 100_000; guard++)
            {
                if (board.current != hero.index)
                    break;
                // A currentNum of -1 means no roll is waiting to be used, so the hero has to roll;
                // any other value has to be spent on a move.
                if (hero.currentNum == -1)
                {
                    // The squares are taken before hero.roll, so the check judges the position the
                    // number was rolled in.
                    for (var i = 0; i < 4; i++)
                        squares[i] = hero.pawns[i].totalSteps;
                    // Next(1, 6) excludes 6, so sixes come at just cheatShare: at 0.3, each of the
                    // numbers 1 to 5 has a chance of 0.7 / 5 = 0.14.
                    var number = random.NextDouble() < cheatShare ? 6 : random.Next(1, 6);
                    // The call to add has to stay first: with the operands swapped, it would be
                    // skipped after the first flag and check.rolls would stop counting. Later
                    // flags leave flaggedAt alone.
                    if (check.add(number, HonestDie.isStuck(squares), boosted: false) && flaggedAt < 0)
                        flaggedAt = (int)check.rolls;
                    hero.roll(number);
                    // The roll may have ended the turn or the match, so the loop's conditions are
                    // tested again before a pawn is moved.
                    continue;
                }
                var moved = false;
                foreach (var pawn in hero.pawns)
                {
                    if (pawn.canMove(hero.currentNum))
                    {
                        pawn.move();
                        moved = true;
                        break;
                    }
                }
                // Nothing would change on another pass, so the match is left here; its rolls so
                // far still count.
                if (!moved)
                    break;
            }
            result.addCheaterMatch(flaggedAt, check.rolls);
        }
        result.seconds = watch.Elapsed.TotalSeconds;
        return result;
    }

    // What the matches of a run share; each match has its own seed, as in `sim`.
    private sealed class Shared
    {
        private readonly MemoryPrefs prefs = new();
        private readonly PlayerInfo me = new() { uuid = "sim" };
        private readonly ManualEngineClock clock = new();

        public MatchContext context(int seed, int match, IMatchObserver? observer, out Random random)
        {
            // A lambda can't capture an out parameter, hence the local r. Board, computer records
            // and the cheater's choices draw from this one generator, so an extra draw anywhere
            // shifts the later ones.
            var r = random = new SeededRandom(Simulation.matchSeed(seed, match));
            return new MatchContext
            {
                clock = clock,
                random = r,
                prefs = prefs,
                localPlayerSource = () => me,
                powerupCosts = Simulation.prices,
                computerInfo = strategy => Simulation.computerRecord(strategy, r),
                observer = observer,
            };
        }
    }

    private sealed class HonestObserver(DiceCheckOptions o, (double score, long rolls)[] carried, DiceCheckResult result) : IMatchObserver
    {
        private readonly RollCheck?[] checks = new RollCheck?[4];
        /// <summary>
        /// Rolls each seat still has under a boost; such rolls are passed to the check as boosted.
        /// </summary>
        private readonly int[] boostLeft = new int[4];
        private readonly bool[] flagged = new bool[4];
        private readonly int[] squares = new int[4];

        public void begin(BoardLogic board)
        {
            // Seats that don't play in this match keep a null check, so the arrays may only be
            // read for teams on the board.
            Array.Clear(checks);
            Array.Clear(boostLeft);
            Array.Clear(flagged);
            foreach (var team in board.teamList)
                checks[team.index] = new RollCheck(carried[team.index].score, carried[team.index].rolls, o.sixShare, o.alarm);
        }

        public void end(BoardLogic board)
        {
            var any = false;
            foreach (var team in board.teamList)
            {
                var check = checks[team.index]!;
                // The check started from the carried count, so the difference is this match's
                // rolls: 120 carried and 155 now gives 35. It has to be taken before the next line
                // overwrites carried.
                result.addPlayerMatch(check.highest, check.rolls - carried[team.index].rolls, flagged[team.index]);
                carried[team.index] = (check.score, check.rolls);
                any |= flagged[team.index];
            }
            // One false alarm per match, however many seats were flagged in it.
            if (any)
                result.flaggedMatches++;
        }

        public void turnStarted(TeamLogic team) { }

        public void rolled(TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
        {
            for (var i = 0; i < 4; i++)
                squares[i] = team.pawns[i].totalSteps;
            var boosted = boostLeft[team.index] > 0;
            // Each roll uses up one boosted chance, whatever number came.
            if (boosted)
                boostLeft[team.index]--;
            // Set and not cleared until begin, so a flag stands even if the score drops later in
            // the match.
            if (checks[team.index]!.add(num, HonestDie.isStuck(squares), boosted))
                flagged[team.index] = true;
        }

        public void moved(PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen) { }

        public void powerupUsed(TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed)
        {
            if (key == PowerupKeys.boostPowerupsUsedKey)
                boostLeft[team.index] = TeamLogic.boostChanceCount;
        }

        public void teamFinished(TeamLogic team) { }

        public void matchEnded(BoardLogic board) { }
    }
}
