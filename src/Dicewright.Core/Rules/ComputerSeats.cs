using System.Collections.Concurrent;
using Dicewright.Core.Data;

namespace Dicewright.Core.Rules;

/// <summary>
/// Gives every computer seat of a match a name and a picture of its own: two computers of one
/// style would otherwise both be drawn as the same robot with the same name.
/// </summary>
internal static class ComputerSeats
{
    private const string regularName = "Computer";
    private const string otherRegularName = "NormieBot";

    // Simulations make millions of matches: the few names and addresses a match can need are made once.
    private static readonly ConcurrentDictionary<string, string[]> numberedNames = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<int, string> pictureUrls = new();

    /// <summary>Renames and repaints, in list order, each computer whose name or picture an earlier seat already has.</summary>
    public static void makeDistinct(List<TeamLogic> teams)
    {
        for (var i = 0; i < teams.Count; i++)
        {
            var team = teams[i];
            if (team.teamType != TeamType.CG)
                continue;
            var info = team.info;
            if (held(teams, i, i, info.uuid, picture: false))
                info.uuid = freeName(teams, i, info.uuid);
            if (held(teams, i, i, info.profilePictureUrl, picture: true) && freePicture(teams, i) is { } url)
            {
                info.profilePictureUrl = url;
                info.profilePicture = null;
                info.downloadPP();
            }
        }
    }

    private static string freeName(List<TeamLogic> teams, int seat, string name)
    {
        // A regular computer is drawn as one of two names; the other is tried before a number.
        var other = name == regularName ? otherRegularName : name == otherRegularName ? regularName : null;
        if (other != null && !held(teams, teams.Count, seat, other, picture: false))
            return other;
        // "Name 2" to "Name 4" cover any match of four seats.
        var names = numberedNames.GetOrAdd(name, static n => ["", "", n + " 2", n + " 3", n + " 4"]);
        for (var n = 2; ; n++)
        {
            var numbered = n < names.Length ? names[n] : name + " " + n;
            if (!held(teams, teams.Count, seat, numbered, picture: false))
                return numbered;
        }
    }

    private static string? freePicture(List<TeamLogic> teams, int seat)
    {
        var count = PlayerInfo.pictureLoader?.avatarCount ?? PlayerInfo.avatarCount;
        for (var avatar = count - PlayerInfo.computerAvatarCount; avatar < count; avatar++)
        {
            var url = pictureUrls.GetOrAdd(avatar, static a => PlayerInfo.avatarPrefix + a);
            if (!held(teams, teams.Count, seat, url, picture: true))
                return url;
        }
        return null;
    }

    // Whether one of the first `before` teams other than `seat` has the name (or picture address).
    private static bool held(List<TeamLogic> teams, int before, int seat, string value, bool picture)
    {
        for (var i = 0; i < before; i++)
        {
            if (i != seat && (picture ? teams[i].info.profilePictureUrl : teams[i].info.uuid) == value)
                return true;
        }
        return false;
    }
}
