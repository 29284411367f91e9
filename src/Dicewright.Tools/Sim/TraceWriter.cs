/*
 * Builds each JSON line by hand from many small writes to the given TextWriter, with no document
 * tree in between. For events that belong to a seat, head opens the object and leaves it open, the
 * method adds its fields, with victims for the captured pawns, and then closes the line. Calls on
 * one output must therefore not overlap, or their lines would mix. Strings are written as they
 * come, so event names and keys must need no JSON escaping. Flushing and closing the writer is
 * left to its owner.
 */
using Dicewright.Core.Rules;

namespace Dicewright.Tools.Sim;

/// <summary>Writes match events as JSON lines, one event a line, in the order they happen.</summary>
internal sealed class TraceWriter(TextWriter output)
{
    public void start(int match, BoardLogic board)
    {
        output.Write("{\"ev\":\"start\",\"match\":");
        output.Write(match);
        output.Write(",\"players\":");
        output.Write(board.teamList.Count);
        output.Write(",\"mode\":\"");
        output.Write(board.gameMode == GameMode.Magnate ? "magnate" : "classic");
        output.Write("\",\"seats\":[");
        for (var i = 0; i < board.teamList.Count; i++)
        {
            if (i > 0)
                output.Write(',');
            output.Write(board.teamList[i].index);
        }
        // Keyed by team index, the same number later events carry as seat, so a reader can look up
        // who acted.
        output.Write("],\"strategies\":{");
        for (var i = 0; i < board.teamList.Count; i++)
        {
            var team = board.teamList[i];
            if (i > 0)
                output.Write(',');
            output.Write("\"" + team.index + "\":\"" + team.strategy + "\"");
        }
        output.Write("},\"random\":{");
        for (var i = 0; i < board.teamList.Count; i++)
        {
            var team = board.teamList[i];
            if (i > 0)
                output.Write(',');
            output.Write("\"" + team.index + "\":" + (team.random ? "true" : "false"));
        }
        // The first brace closes the random object, the second the event.
        output.WriteLine("}}");
    }

    public void turn(int match, TeamLogic team)
    {
        head("turn", match, team.index);
        output.WriteLine('}');
    }

    /// <summary>
    /// With no movable pawn the event is still written, with an empty array.
    /// </summary>
    public void roll(int match, TeamLogic team, int num, ReadOnlySpan<PawnLogic> movable)
    {
        head("roll", match, team.index);
        output.Write(",\"num\":");
        output.Write(num);
        output.Write(",\"movable\":[");
        for (var i = 0; i < movable.Length; i++)
        {
            if (i > 0)
                output.Write(',');
            output.Write(movable[i].index);
        }
        output.WriteLine("]}");
    }

    /// <summary>
    /// The seat comes from the pawn's own team, so no team is passed.
    /// </summary>
    public void move(int match, PawnLogic pawn, int from, int to, ReadOnlySpan<PawnLogic> killed, MoveChoice chosen)
    {
        head("move", match, pawn.team.index);
        output.Write(",\"pawn\":");
        output.Write(pawn.index);
        output.Write(",\"from\":");
        output.Write(from);
        output.Write(",\"to\":");
        output.Write(to);
        victims(killed);
        output.Write(",\"chosen\":\"");
        // A choice without its own arm is written as player, so a new MoveChoice member needs an
        // arm here to be told apart.
        output.Write(chosen switch
        {
            MoveChoice.Single => "single",
            MoveChoice.Random => "random",
            MoveChoice.Priority => "priority",
            MoveChoice.Forward => "forward",
            MoveChoice.Expert => "expert",
            _ => "player",
        });
        output.WriteLine("\"}");
    }

    public void powerup(int match, TeamLogic team, string key, int pawnIndex, ReadOnlySpan<PawnLogic> killed)
    {
        head("powerup", match, team.index);
        output.Write(",\"kind\":\"");
        output.Write(key);
        output.Write("\",\"pawn\":");
        output.Write(pawnIndex);
        victims(killed);
        output.WriteLine('}');
    }

    /// <summary>
    /// Position and status are read from the team at the time of the call, so both must be set
    /// before it.
    /// </summary>
    public void finish(int match, TeamLogic team)
    {
        head("finish", match, team.index);
        output.Write(",\"position\":");
        output.Write(team.position);
        output.Write(",\"status\":\"");
        output.Write(team.status == TeamStatus.Quit ? "Quit" : "Finished");
        output.WriteLine("\"}");
    }

    /// <summary>
    /// Has no seat to report, so it writes its opening itself and does not use head.
    /// </summary>
    public void end(int match)
    {
        output.Write("{\"ev\":\"end\",\"match\":");
        output.Write(match);
        output.WriteLine('}');
    }

    /// <summary>
    /// Ends without a comma or closing brace: each further field brings its own leading comma, and
    /// the caller closes the object.
    /// </summary>
    private void head(string ev, int match, int seat)
    {
        output.Write("{\"ev\":\"");
        output.Write(ev);
        output.Write("\",\"match\":");
        output.Write(match);
        output.Write(",\"seat\":");
        output.Write(seat);
    }

    /// <summary>
    /// Each entry is a pair of team index and pawn index: pawn 2 of team 3 alone gives [[3,2]], and
    /// no captures give [].
    /// </summary>
    private void victims(ReadOnlySpan<PawnLogic> killed)
    {
        output.Write(",\"killed\":[");
        for (var i = 0; i < killed.Length; i++)
        {
            if (i > 0)
                output.Write(',');
            output.Write('[');
            output.Write(killed[i].team.index);
            output.Write(',');
            output.Write(killed[i].index);
            output.Write(']');
        }
        output.Write(']');
    }
}
