using System.Text.Json.Nodes;
using Dicewright.Core.Platform;
using Dicewright.Core.Rules;

namespace Dicewright.Core.Data;

/// <summary>The record of one player as the game server knows it.</summary>
public sealed class PlayerInfo
{
    /// <summary>Number of built-in avatar pictures; the last <see cref="computerAvatarCount"/> are kept for computer players.</summary>
    public const int avatarCount = 54;

    /// <summary>The computer players' robots at the end of the avatars: one for each computer seat of a match, and one more.</summary>
    public const int computerAvatarCount = 4;

    /// <summary>Store key of the local player's cached record.</summary>
    public const string myInfoKey = "ma_info_2.0";

    /// <summary>Prefix of a picture address that names a built-in avatar.</summary>
    public const string avatarPrefix = "ppIndex";

    /// <summary>Avatar of a computer player when no picture loader exists.</summary>
    public const int computerAvatarWithoutLoader = 50;

    /// <summary>The desktop's picture loader; null in headless runs, where records carry no pictures.</summary>
    public static IProfilePictureLoader? pictureLoader;

    public string uuid = "";
    public int wins;
    public int losses;
    public ulong coins;
    public ulong gems;
    public ulong coinsWon;
    public int computerWins;
    public int computerLosses;
    public string profilePictureUrl = "";
    public Rank rank;

    /// <summary>The record's picture once the loader delivered it.</summary>
    public object? profilePicture;

    /// <summary>The element waiting for the picture; only the last one asked for.</summary>
    public IPictureElement? imageToSet;

    /// <summary>An empty record.</summary>
    public PlayerInfo() => rank = Ranks.computeRank(0);

    /// <summary>A record read from its 9-element JSON form; an empty record (and a log line) when the form is malformed.</summary>
    public PlayerInfo(JsonNode? list) : this() => load(list);

    /// <summary>A record from its JSON form, or null when it is malformed.</summary>
    public static PlayerInfo? fromJson(JsonNode? list)
    {
        var info = new PlayerInfo();
        return info.load(list) ? info : null;
    }

    /// <summary>
    /// Reads [uuid, wins, losses, coins, gems, profilePictureUrl, computerWins, computerLosses,
    /// coinsWon], starts the picture download and recomputes the rank. A malformed array (too
    /// short, a value of the wrong type) changes nothing, is logged and gives false.
    /// </summary>
    public bool load(JsonNode? list)
    {
        if (list is not JsonArray a || a.Count < 9)
            return refuse(list);
        string url = "";
        if (!JsonRead.tryString(a[0], out var name)
            || !JsonRead.tryNumber(a[1], out int w)
            || !JsonRead.tryNumber(a[2], out int l)
            || !JsonRead.tryNumber(a[3], out ulong c)
            || !JsonRead.tryNumber(a[4], out ulong g)
            || (a[5] is not null && !JsonRead.tryString(a[5], out url))
            || !JsonRead.tryNumber(a[6], out int cw)
            || !JsonRead.tryNumber(a[7], out int cl)
            || !JsonRead.tryNumber(a[8], out ulong won))
            return refuse(list);
        uuid = name;
        wins = w;
        losses = l;
        coins = c;
        gems = g;
        profilePictureUrl = url;
        computerWins = cw;
        computerLosses = cl;
        coinsWon = won;
        profilePicture = null;
        downloadPP();
        computeRank();
        return true;
    }

    /// <summary>The 9-element JSON form; a missing picture address is written as "".</summary>
    public JsonArray toJson() => new(uuid, wins, losses, coins, gems, profilePictureUrl ?? "", computerWins, computerLosses, coinsWon);

    /// <summary>Writes the JSON form to <paramref name="prefs"/> under <paramref name="key"/> (no flush).</summary>
    public void save(IPrefs? prefs, string key) => prefs?.set(key, toJson());

    /// <summary>Recomputes <see cref="rank"/> after <see cref="wins"/> changed.</summary>
    public void computeRank() => rank = Ranks.computeRank(wins);

    /// <summary>Takes coins, stopping at zero instead of wrapping round.</summary>
    public void takeCoins(ulong amount) => coins = amount >= coins ? 0 : coins - amount;

    /// <summary>Takes gems, stopping at zero instead of wrapping round.</summary>
    public void takeGems(ulong amount) => gems = amount >= gems ? 0 : gems - amount;

    /// <summary>Asks the picture loader, if there is one, for this record's picture.</summary>
    public void downloadPP()
    {
        var loader = pictureLoader;
        if (loader is null || string.IsNullOrEmpty(profilePictureUrl))
            return;
        loader.load(profilePictureUrl, setTexture);
    }

    /// <summary>Keeps the loaded picture and hands it to the element waiting for it.</summary>
    public void setTexture(object? picture)
    {
        profilePicture = picture;
        var waiting = imageToSet;
        imageToSet = null;
        waiting?.showPicture(picture);
    }

    /// <summary>Shows this record's picture in <paramref name="image"/>: the default picture without an address, the loaded one, or later when it arrives.</summary>
    public void setPicture(IPictureElement image)
    {
        if (string.IsNullOrEmpty(profilePictureUrl))
        {
            image.showPicture(pictureLoader?.defaultPicture);
            return;
        }
        if (profilePicture is not null)
        {
            image.showPicture(profilePicture);
            return;
        }
        imageToSet = image;
    }

    /// <summary>The made-up record of seat <paramref name="num"/> of a match between people on one device.</summary>
    public static PlayerInfo makeGenericHumanPlayerInfo(int num) => makeGenericHumanPlayerInfo(num, Random.Shared);

    /// <summary>The made-up record of seat <paramref name="num"/> of a match between people on one device.</summary>
    public static PlayerInfo makeGenericHumanPlayerInfo(int num, Random random)
    {
        var loader = pictureLoader;
        // Drawn with or without a loader, so a seeded match plays the same either way; the last
        // pictures are the computers' robots, which a person here never gets.
        var avatar = random.Next((loader?.avatarCount ?? avatarCount) - computerAvatarCount);
        var info = new PlayerInfo
        {
            uuid = "Player " + num,
            profilePictureUrl = avatarPrefix + (loader is null ? 0 : avatar),
            coins = 0,
        };
        info.downloadPP();
        return info;
    }

    /// <summary>A computer opponent's record for a playing style.</summary>
    public static PlayerInfo makeComputerInfo(TeamStrategy strategy) => makeComputerInfo(strategy, Random.Shared);

    /// <summary>A computer opponent's record for a playing style.</summary>
    public static PlayerInfo makeComputerInfo(TeamStrategy strategy, Random random)
    {
        var name = strategy switch
        {
            TeamStrategy.SafeZoneHop => "ScaredyBot",
            TeamStrategy.Killer => "KillerBot",
            TeamStrategy.Expert => "ExpertBot",
            _ => random.Next(2) == 0 ? "Computer" : "NormieBot",
        };
        var loader = pictureLoader;
        var avatar = (loader?.avatarCount ?? avatarCount) - computerAvatarCount + random.Next(computerAvatarCount);
        var info = new PlayerInfo
        {
            uuid = name,
            profilePictureUrl = avatarPrefix + (loader is null ? computerAvatarWithoutLoader : avatar),
            gems = (ulong)random.Next(2, 10) * Powerups.boostCost,
        };
        info.downloadPP();
        return info;
    }

    private static bool refuse(JsonNode? list)
    {
        GameLog.Current.LogWarning("Refused a player record: " + JsonRead.describe(list));
        return false;
    }
}
