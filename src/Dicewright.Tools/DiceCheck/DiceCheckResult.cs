/*
 * Gathers the figures of one run of the sixes check and renders them as JSON or as text. The run
 * fills in the settings first, reports each match through addPlayerMatch when the rolls are honest
 * or addCheaterMatch when seat 0 cheats, and sets seconds last. Whether cheatShare is null decides
 * which half of the figures toJson and toText print, so a result should be fed by just one of the
 * two add methods.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Dicewright.Tools.DiceCheck;

/// <summary>The figures of a run: false alarms and the tail of the scores for honest players, or how soon a cheater is flagged.</summary>
internal sealed class DiceCheckResult
{
    /// <summary>The scores whose tail is counted: how many player-matches reached each.</summary>
    public static readonly double[] tailAt = [5, 10, 15, 20];

    public int matches;
    public double sixShare;
    public double alarm;
    /// <summary>
    /// Null marks a run of honest players; a value switches both outputs to the cheater's figures.
    /// </summary>
    public double? cheatShare;
    public double seconds;

    public long playerMatches;
    public long rolls;
    public long flaggedPlayerMatches;
    /// <summary>
    /// Counted by the caller once per match, as addPlayerMatch sees single players and can't tell
    /// which of them shared a match.
    /// </summary>
    public long flaggedMatches;
    public double highest;
    public readonly long[] tail = new long[tailAt.Length];

    /// <summary>
    /// Roll number of the first flag, one entry per match in which the cheater was caught; the
    /// order is that of the matches, so percentile has to sort.
    /// </summary>
    private readonly List<int> flaggedAfter = [];
    private long notFlagged;

    public void addPlayerMatch(double highestScore, long rollsInMatch, bool flagged)
    {
        playerMatches++;
        rolls += rollsInMatch;
        highest = Math.Max(highest, highestScore);
        // The counts are cumulative: a highest score of 12 adds one to the slots for 5 and for 10,
        // and none to those for 15 and 20.
        for (var i = 0; i < tailAt.Length; i++)
        {
            if (highestScore >= tailAt[i])
                tail[i]++;
        }
        if (flagged)
            flaggedPlayerMatches++;
    }

    public void addCheaterMatch(int flaggedAtRoll, long rollsInMatch)
    {
        playerMatches++;
        rolls += rollsInMatch;
        // Rolls are counted from 1, so the caller's -1 for a match without a flag lands in
        // notFlagged.
        if (flaggedAtRoll > 0)
            flaggedAfter.Add(flaggedAtRoll);
        else
            notFlagged++;
    }

    private double percentile(double p)
    {
        if (flaggedAfter.Count == 0)
            return double.NaN;
        var sorted = flaggedAfter.Order().ToList();
        // Nearest rank, so the result is a roll number that really occurred: with 5 entries and p
        // = 0.5, Ceiling(2.5) - 1 = 2 picks the third smallest.
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    public JsonObject toJson()
    {
        var json = new JsonObject
        {
            ["matches"] = matches,
            ["six_share_looked_for"] = sixShare,
            ["alarm"] = alarm,
            ["seconds"] = Math.Round(seconds, 2),
        };
        if (cheatShare is { } share)
        {
            json["cheat_six_share"] = share;
            json["cheater_rolls"] = rolls;
            json["flagged_matches"] = flaggedAfter.Count;
            json["not_flagged_matches"] = notFlagged;
            // With no match flagged the four values are null, because percentile gives NaN then
            // and JSON has no number for it.
            json["rolls_to_flag"] = new JsonObject
            {
                ["min"] = flaggedAfter.Count == 0 ? null : flaggedAfter.Min(),
                ["p50"] = double.IsNaN(percentile(0.5)) ? null : percentile(0.5),
                ["p90"] = double.IsNaN(percentile(0.9)) ? null : percentile(0.9),
                ["max"] = flaggedAfter.Count == 0 ? null : flaggedAfter.Max(),
            };
            return json;
        }
        var tailJson = new JsonObject();
        for (var i = 0; i < tailAt.Length; i++)
            tailJson[tailAt[i].ToString(CultureInfo.InvariantCulture)] = tail[i];
        json["player_matches"] = playerMatches;
        json["rolls"] = rolls;
        json["flagged_player_matches"] = flaggedPlayerMatches;
        json["flagged_matches"] = flaggedMatches;
        // Without the test for zero matches the division would give NaN, which the JSON writer
        // refuses.
        json["false_alarm_rate_per_match"] = matches == 0 ? 0 : (double)flaggedMatches / matches;
        json["highest_score"] = Math.Round(highest, 3);
        json["player_matches_reaching"] = tailJson;
        return json;
    }

    public string toText()
    {
        var text = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        text.AppendLine(inv, $"{matches} matches, check looking for sixes at {sixShare:0.##}, alarm at score {alarm:0.##}, {seconds:0.0} s");
        if (cheatShare is { } share)
        {
            text.AppendLine(inv, $"cheater reporting sixes at {share:0.##}: flagged in {flaggedAfter.Count} of {playerMatches} matches");
            if (flaggedAfter.Count > 0)
                text.AppendLine(inv, $"rolls until flagged: min {flaggedAfter.Min()}, median {percentile(0.5)}, p90 {percentile(0.9)}, max {flaggedAfter.Max()}");
            return text.ToString().TrimEnd();
        }
        text.AppendLine(inv, $"honest player-matches: {playerMatches} ({rolls} rolls), flagged {flaggedPlayerMatches}; matches with a false alarm: {flaggedMatches} ({(matches == 0 ? 0 : (double)flaggedMatches / matches):G3} per match)");
        text.AppendLine(inv, $"highest score reached: {highest:0.00}");
        for (var i = 0; i < tailAt.Length; i++)
            text.AppendLine(inv, $"player-matches reaching {tailAt[i]:0}: {tail[i]}");
        return text.ToString().TrimEnd();
    }
}
