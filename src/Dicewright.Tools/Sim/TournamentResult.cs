/*
 * Folds the outcomes of many matches into totals per style and reports them as JSON or text. The
 * factory method from does the counting once; toJson and toText then only read the stored figures,
 * and parity and the quantiles are worked out on each call. Unfinished matches add to their own
 * count and to nothing else. Rates stay fractions from 0 to 1 and are rounded or turned into
 * percent only on output.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>The figures of a tournament: wins by style with 95 % intervals, wins by style and seat, and the Expert's decision times.</summary>
internal sealed class TournamentResult
{
    /// <summary>One style's figures; <see cref="seats"/> counts the places it filled (matches times its copies).</summary>
    internal sealed record StyleFigures(string name, int seats, int wins, double winRate, double low, double high, SortedDictionary<int, int> winsBySeat, SortedDictionary<int, int> seatsBySeat);

    /// <summary>
    /// Finished matches only; the number played is this plus unfinished.
    /// </summary>
    public required int matches { get; init; }

    public required int unfinished { get; init; }

    public required string mode { get; init; }

    public required int seed { get; init; }

    public required string[] lineUp { get; init; }

    public required double turnsMean { get; init; }

    public required List<StyleFigures> styles { get; init; }

    /// <summary>The Expert's decision times in milliseconds, one per decision among several pawns.</summary>
    public required double[] decisionMs { get; init; }

    public required double seconds { get; init; }

    public required int threads { get; init; }

    /// <summary>
    /// The win rate expected if every place were equally strong: 0.25 for a line-up of four. It
    /// compares directly with a style's winRate, which is per seat filled, so a style with two
    /// copies has its seats counted twice as well.
    /// </summary>
    public double parity => 1.0 / lineUp.Length;

    /// <summary>
    /// Reads the first n entries of styles, seats and positions in each finished outcome, where the
    /// same index means the same team; n must not exceed their length.
    /// </summary>
    public static TournamentResult from(TournamentOptions options, Tournament.MatchOutcome[] outcomes, double[] decisionMs, double seconds, int n)
    {
        // Sorted by strategy, so the order of styles in the reports does not depend on the order
        // of the outcomes.
        var byStyle = new SortedDictionary<TeamStrategy, (int seats, int wins, SortedDictionary<int, int> winsBySeat, SortedDictionary<int, int> seatsBySeat)>();
        long turns = 0;
        var finished = 0;
        foreach (var outcome in outcomes)
        {
            if (!outcome.finished)
                continue;
            finished++;
            turns += outcome.turns;
            for (var i = 0; i < n; i++)
            {
                var style = outcome.styles[i];
                if (!byStyle.TryGetValue(style, out var figures))
                    figures = (0, 0, new SortedDictionary<int, int>(), new SortedDictionary<int, int>());
                var seat = outcome.seats[i];
                figures.seatsBySeat[seat] = figures.seatsBySeat.GetValueOrDefault(seat) + 1;
                // A seat without a win still needs an entry, because toJson and toText walk
                // winsBySeat to list the seats; the increment below also relies on the key being
                // there.
                figures.winsBySeat.TryAdd(seat, 0);
                figures.seats++;
                if (outcome.positions[i] == 1)
                {
                    figures.wins++;
                    figures.winsBySeat[seat]++;
                }
                // The tuple is a value, so the counters changed above belong to a copy and would
                // be lost without this store; it also adds a style met for the first time.
                byStyle[style] = figures;
            }
        }
        var styles = byStyle.Select(pair =>
        {
            var (low, high) = wilson(pair.Value.wins, pair.Value.seats);
            var rate = pair.Value.seats == 0 ? 0 : (double)pair.Value.wins / pair.Value.seats;
            return new StyleFigures(pair.Key.ToString(), pair.Value.seats, pair.Value.wins, rate, low, high, pair.Value.winsBySeat, pair.Value.seatsBySeat);
        }).ToList();
        return new TournamentResult
        {
            matches = finished,
            unfinished = outcomes.Length - finished,
            mode = options.mode == GameMode.Magnate ? "magnate" : "classic",
            seed = options.seed,
            lineUp = options.strategies.Select(s => s.ToString()).ToArray(),
            turnsMean = finished == 0 ? 0 : (double)turns / finished,
            styles = styles,
            decisionMs = decisionMs,
            seconds = seconds,
            threads = options.threads,
        };
    }

    /// <summary>The Wilson score interval at 95 % for <paramref name="wins"/> of <paramref name="trials"/>.</summary>
    internal static (double low, double high) wilson(int wins, int trials)
    {
        // With no trials nothing is known about the rate, so the interval is the whole range; this
        // also avoids dividing by zero.
        if (trials == 0)
            return (0, 1);
        const double z = 1.959964;
        var p = (double)wins / trials;
        var denominator = 1 + (z * z / trials);
        // The centre is pulled from the observed rate towards one half, more strongly for few
        // trials. For 30 wins of 100 it is 0.307 and the half width 0.088, giving 0.219 to 0.396.
        var centre = (p + (z * z / (2 * trials))) / denominator;
        // The factor 4.0 comes first so that the product is a double; trials squared as an int
        // would overflow from 46341 on.
        var half = z * Math.Sqrt((p * (1 - p) / trials) + (z * z / (4.0 * trials * trials))) / denominator;
        // At 0 wins or all wins one end lies exactly on 0 or 1, and rounding could push it just
        // outside, hence the clamping.
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The given quantile (0..1) of the decision times, 0 without any.</summary>
    public double decisionQuantile(double q)
    {
        if (decisionMs.Length == 0)
            return 0;
        // Sorts a new array on each call and leaves decisionMs in its given order.
        var sorted = decisionMs.Order().ToArray();
        // Nearest rank, without interpolation: for q 0.99 and 250 times, 247.5 rounds up to 248,
        // so index 247 is returned. The clamp turns the -1 that q 0 would give into the first
        // element.
        return sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    public JsonObject toJson()
    {
        var styleList = new JsonObject();
        foreach (var style in styles)
        {
            var bySeat = new JsonObject();
            // Looking up seatsBySeat by the same key works because from fills both dictionaries
            // for each seat it meets.
            foreach (var (seat, wins) in style.winsBySeat)
            {
                bySeat[seat.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["seats"] = style.seatsBySeat[seat],
                    ["wins"] = wins,
                };
            }
            styleList[style.name] = new JsonObject
            {
                ["seats"] = style.seats,
                ["wins"] = style.wins,
                ["win_rate"] = Math.Round(style.winRate, 4),
                ["ci95_low"] = Math.Round(style.low, 4),
                ["ci95_high"] = Math.Round(style.high, 4),
                ["wins_by_seat"] = bySeat,
            };
        }
        // Average and Max throw on an empty array, so the mean and maximum test the length first;
        // decisionQuantile has its own test.
        return new JsonObject
        {
            ["matches"] = matches,
            ["unfinished"] = unfinished,
            ["mode"] = mode,
            ["seed"] = seed,
            ["line_up"] = new JsonArray(lineUp.Select(s => (JsonNode)s).ToArray()),
            ["parity"] = Math.Round(parity, 4),
            ["turns_mean"] = Math.Round(turnsMean, 3),
            ["styles"] = styleList,
            ["expert_decisions"] = new JsonObject
            {
                ["count"] = decisionMs.Length,
                ["mean_ms"] = Math.Round(decisionMs.Length == 0 ? 0 : decisionMs.Average(), 4),
                ["p50_ms"] = Math.Round(decisionQuantile(0.5), 4),
                ["p99_ms"] = Math.Round(decisionQuantile(0.99), 4),
                ["max_ms"] = Math.Round(decisionMs.Length == 0 ? 0 : decisionMs.Max(), 4),
                ["budget_ms"] = ExpertPlayer.decisionBudget.TotalMilliseconds,
            },
            ["threads"] = threads,
            ["seconds"] = Math.Round(seconds, 2),
        };
    }

    public string toText()
    {
        // The invariant culture keeps the decimal point the same on every machine. The P1 formats
        // multiply by 100 themselves, so the rates are passed as fractions.
        var inv = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            string.Format(inv, "tournament: {0} matches ({1}), line-up {2}, seats rotated; parity {3:P1}", matches, mode, string.Join(",", lineUp), parity),
        };
        foreach (var style in styles)
        {
            lines.Add(string.Format(
                inv,
                "{0}: {1} wins of {2} seats, {3:P1} (95 % interval {4:P1} to {5:P1}); by seat {6}",
                style.name,
                style.wins,
                style.seats,
                style.winRate,
                style.low,
                style.high,
                string.Join(", ", style.winsBySeat.Select(p => string.Format(inv, "{0}: {1}/{2}", p.Key, p.Value, style.seatsBySeat[p.Key])))));
        }
        // Without Expert decisions the line is left out, as Average and Max would throw.
        if (decisionMs.Length > 0)
        {
            lines.Add(string.Format(
                inv,
                "Expert decisions: {0}, mean {1:F3} ms, median {2:F3} ms, p99 {3:F3} ms, max {4:F3} ms (budget {5} ms)",
                decisionMs.Length, decisionMs.Average(), decisionQuantile(0.5), decisionQuantile(0.99), decisionMs.Max(), ExpertPlayer.decisionBudget.TotalMilliseconds));
        }
        lines.Add(string.Format(inv, "turns per match: {0:F1}; {1:F1} s on {2} thread(s)", turnsMean, seconds, threads));
        return string.Join(Environment.NewLine, lines);
    }
}
