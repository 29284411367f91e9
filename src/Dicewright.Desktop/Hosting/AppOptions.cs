/*
 * Turns the command line into one immutable set of options, from which DicewrightGame takes its
 * window size, frame pacing, first scene and demo settings. The parser walks the arguments once,
 * replacing the record with a changed copy at each option, and checks combinations only
 * afterwards, so an option may stand before the one it depends on. Whether frames use fixed steps
 * or go unpaced is worked out from the stored options, not set by an option of its own. A bad
 * value, an unknown argument or a forbidden combination throws, so the caller gets either a
 * complete, checked record or none.
 */
using System.Globalization;

namespace Dicewright.Desktop.Hosting;

/// <summary>The command line of the desktop game.</summary>
internal sealed record AppOptions
{
    /// <summary>
    /// Null means no screenshot. A path also switches on the fixed frame steps, through
    /// deterministic.
    /// </summary>
    public string? screenshotPath { get; init; }
    /// <summary>
    /// Compared with the world's clock, not with real time, and read only when there is a
    /// screenshot path.
    /// </summary>
    public float screenshotAfter { get; init; } = 1f;
    /// <summary>
    /// Counted in drawn frames; null runs until something else closes the window.
    /// </summary>
    public int? frames { get; init; }
    public bool frameReport { get; init; }
    /// <summary>
    /// Set together with the height by --window. While they are null, DicewrightGame derives a
    /// portrait size from the display's height.
    /// </summary>
    public int? windowWidth { get; init; }
    public int? windowHeight { get; init; }
    /// <summary>The scene shown first: "MainMenu", "Start" (the engine's demo screen) or "Widgets" (every engine element, for developers).</summary>
    public string scene { get; init; } = "MainMenu";

    /// <summary>A dicewright://room/CODE link to join once the game is up.</summary>
    public string? link { get; init; }
    public bool demo { get; init; }
    /// <summary>
    /// The first entry of the --players list; the whole list goes into demoRotation, and only with
    /// --matches.
    /// </summary>
    public int demoPlayers { get; init; } = 4;
    public Dicewright.Core.Rules.GameMode demoMode { get; init; } = Dicewright.Core.Rules.GameMode.Classic;
    /// <summary>
    /// Becomes the world clock's time scale, so it speeds up game time and not the frame rate.
    /// </summary>
    public float demoSpeed { get; init; } = 1f;
    public bool demoEndGame { get; init; }

    /// <summary>With the demo: play this many whole matches, then exit (a soak run); null plays on.</summary>
    public int? demoMatches { get; init; }

    /// <summary>With the demo: the player counts and modes taken in turn, match after match.</summary>
    public IReadOnlyList<(int players, Dicewright.Core.Rules.GameMode mode)> demoRotation { get; init; } = [];

    /// <summary>With the demo: the first match's seed.</summary>
    public int demoSeed { get; init; } = 7;

    /// <summary>
    /// Game time advanced by made-up frame times of a real window (mostly 60 fps, bursts of very
    /// short frames, now and then a long one, clamped as the window clamps them), as fast as the
    /// machine runs and drawing one frame in fifty: hours of play in minutes.
    /// </summary>
    public bool virtualFrames { get; init; }

    /// <summary>With the demo in Magnate: show the power-up tutorial (it stays until tapped).</summary>
    public bool demoPowerupsTutorial { get; init; }

    /// <summary>Fixed frame steps (screenshots and reports are reproducible).</summary>
    public bool deterministic => screenshotPath != null || frames != null;

    /// <summary>Frames are not paced by the display: fixed steps, or made-up frame times.</summary>
    public bool unpaced => deterministic || virtualFrames;

    /// <summary>
    /// The limits and defaults here are typed by hand; a change to a check in parse or to an
    /// initial value above has to be repeated in this text.
    /// </summary>
    public const string usage = """
        usage: Dicewright.Desktop [--demo [--players 2|3|4] [--mode classic|magnate] [--speed K] [--matches N [--seed S] [--virtual-frames]]] [--screenshot FILE [--after SECONDS]] [--frames N [--frame-report]] [--window WIDTHxHEIGHT] [--scene NAME]
          --demo              watch computer teams play every seat, with all animations
          --players N         with --demo: 2, 3 or 4 teams (default 4)
          --mode M            with --demo: classic or magnate (default classic)
          --speed K           with --demo: play K times faster (0.25 to 16, default 1)
          --end-game          with --demo: start with three pawns of every team home, to watch the end screen
          --matches N         with --demo: play N whole matches, one line of JSON each, then exit; exit code 3
                              when a match stalls (nothing happens for 10 s of game time); --players and --mode
                              then take lists (2,3,4 and classic,magnate), played in turn
          --seed S            with --matches: the first match's seed (default 7), then S+1, S+2, ...
          --virtual-frames    with --matches: made-up frame times of a real window instead of the clock, as fast
                              as the machine runs, drawing one frame in fifty
          --powerups-tutorial with --demo --mode magnate: show the power-up tutorial (it stays until tapped)
          --screenshot FILE   save the frame shown after SECONDS (default 1) of game time as PNG, then exit
          --frames N          run N frames, then exit
          --frame-report      with --frames: print one JSON object of update, draw and total CPU ms per frame (median, p99)
          --window WxH        the window's size in pixels
          --scene NAME        the first scene: MainMenu (default), Start, or Widgets (every engine element, for developers)
          dicewright://room/CODE  join that room (handed to the game already running on this data folder, if any)
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static AppOptions parse(IReadOnlyList<string> args)
    {
        // Each "with" below makes a new copy, so a repeated option simply overwrites the earlier
        // value.
        var o = new AppOptions();
        // Null means the option was not given, which the default in demoPlayers could not tell
        // from an explicit 4.
        int[]? playerList = null;
        Dicewright.Core.Rules.GameMode[]? modeList = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index on, so the value is not read again as an option. Whatever
            // follows is taken as the value: "--after --demo" complains about '--demo' as seconds.
            string next()
            {
                if (i + 1 >= args.Count)
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--screenshot":
                    o = o with { screenshotPath = next() };
                    break;
                case "--after":
                    var v = next();
                    // Written as !(after >= 0) because NaN parses as a float and fails every
                    // comparison; "after < 0" would let it through. Infinity is stopped by the
                    // upper limit.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || !(after >= 0) || after > 3600)
                        throw new ArgumentException($"--after takes seconds between 0 and 3600, not '{v}'");
                    o = o with { screenshotAfter = after };
                    break;
                case "--frames":
                    var f = next();
                    // NumberStyles.None accepts digits only, so a sign, a space or a separator is
                    // refused, and a number too large for int fails to parse.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 1_000_000)
                        throw new ArgumentException($"--frames takes a count between 1 and 1000000, not '{f}'");
                    o = o with { frames = n };
                    break;
                case "--frame-report":
                    o = o with { frameReport = true };
                    break;
                case "--window":
                    var s = next();
                    var parts = s.Split('x', 'X');
                    // The length is tested first, so parts[1] exists when it is read. "1280x720"
                    // gives two parts; "1280" and "1x2x3" are refused here.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 64 or > 8192 || h is < 64 or > 8192)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT between 64 and 8192, not '{s}'");
                    o = o with { windowWidth = w, windowHeight = h };
                    break;
                case "--scene":
                    var sc = next();
                    // Any letter case is accepted, but the exact scene name is stored, since it is
                    // handed to loadScene. The error still quotes the player's own spelling,
                    // because sc is assigned only after the switch has succeeded.
                    sc = sc.ToLowerInvariant() switch
                    {
                        "mainmenu" or "menu" => "MainMenu",
                        "start" => "Start",
                        "widgets" => "Widgets",
                        _ => throw new ArgumentException($"--scene takes MainMenu, Start or Widgets, not '{sc}'"),
                    };
                    o = o with { scene = sc };
                    break;
                case "--demo":
                    o = o with { demo = true };
                    break;
                case "--end-game":
                    o = o with { demoEndGame = true };
                    break;
                case "--powerups-tutorial":
                    o = o with { demoPowerupsTutorial = true };
                    break;
                case "--players":
                    var pl = next();
                    // Each entry must be exactly one of the three digits, so "2, 3" and "2," are
                    // refused. '3' - '0' gives 3. ToArray runs the lazy query here, so a bad entry
                    // throws at once, and Split yields at least one entry, so playerList[0]
                    // exists.
                    playerList = pl.Split(',').Select(x => x is "2" or "3" or "4" ? x[0] - '0' : throw new ArgumentException($"--players takes 2, 3 or 4, not '{pl}'")).ToArray();
                    o = o with { demoPlayers = playerList[0] };
                    break;
                case "--mode":
                    var m = next();
                    modeList = m.Split(',').Select(x => x.ToLowerInvariant() switch
                    {
                        "classic" => Dicewright.Core.Rules.GameMode.Classic,
                        "magnate" => Dicewright.Core.Rules.GameMode.Magnate,
                        _ => throw new ArgumentException($"--mode takes classic or magnate, not '{m}'"),
                    }).ToArray();
                    o = o with { demoMode = modeList[0] };
                    break;
                case "--matches":
                    var mt = next();
                    if (!int.TryParse(mt, NumberStyles.None, CultureInfo.InvariantCulture, out var matches) || matches < 1 || matches > 100_000)
                        throw new ArgumentException($"--matches takes a count between 1 and 100000, not '{mt}'");
                    o = o with { demoMatches = matches };
                    break;
                case "--seed":
                    var sd = next();
                    // Digits only, so a negative seed already fails to parse and 0 is allowed. The
                    // upper limit leaves room for counting up: 1,000,000,000 plus 99,999 further
                    // matches still fits an int.
                    if (!int.TryParse(sd, NumberStyles.None, CultureInfo.InvariantCulture, out var seed) || seed > 1_000_000_000)
                        throw new ArgumentException($"--seed takes a number between 0 and 1000000000, not '{sd}'");
                    o = o with { demoSeed = seed };
                    break;
                case "--virtual-frames":
                    o = o with { virtualFrames = true };
                    break;
                case "--speed":
                    var sp = next();
                    // The negated comparison refuses NaN, as for --after.
                    if (!float.TryParse(sp, NumberStyles.Float, CultureInfo.InvariantCulture, out var k) || !(k >= 0.25f) || k > 16)
                        throw new ArgumentException($"--speed takes a factor between 0.25 and 16, not '{sp}'");
                    o = o with { demoSpeed = k };
                    break;
                // Matches by prefix in any letter case, and keeps the link whole; its room code is
                // not examined here.
                case var l when l.StartsWith(Services.DeepLinks.scheme, StringComparison.OrdinalIgnoreCase):
                    o = o with { link = l };
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        // Looks into args because the record cannot show that a default was typed: "--players 4"
        // leaves it unchanged.
        if (!o.demo && (args.Contains("--players") || args.Contains("--mode") || args.Contains("--speed") || args.Contains("--end-game") || args.Contains("--powerups-tutorial") || args.Contains("--matches")))
            throw new ArgumentException("--players, --mode, --speed, --matches, --end-game and --powerups-tutorial go with --demo");
        // A list of one entry is fine without --matches, since demoPlayers and demoMode hold it
        // completely.
        if ((playerList is { Length: > 1 } || modeList is { Length: > 1 }) && o.demoMatches == null)
            throw new ArgumentException("lists of --players or --mode go with --matches N");
        // These need --matches, which needs --demo by the check above, so --demo is not tested
        // again.
        if ((args.Contains("--seed") || o.virtualFrames) && o.demoMatches == null)
            throw new ArgumentException("--seed and --virtual-frames go with --matches N");
        // Also keeps made-up frame times apart from fixed steps, because --virtual-frames requires
        // --matches.
        if (o.demoMatches != null && (o.demoEndGame || o.deterministic))
            throw new ArgumentException("--matches plays whole matches on the clock: not with --end-game, --screenshot or --frames");
        if (o.demoMatches != null)
        {
            // Pairs every player count with every mode, modes changing fastest: "2,3" with
            // "classic,magnate" gives 2 classic, 2 magnate, 3 classic, 3 magnate. A missing list
            // counts as its single default, so the rotation is never empty.
            var rotation = (from p in playerList ?? [o.demoPlayers] from md in modeList ?? [o.demoMode] select (p, md)).ToArray();
            o = o with { demoRotation = rotation };
        }
        // The report is written when the frame count is reached, so without a count it would never
        // appear.
        if (o.frameReport && o.frames == null)
            throw new ArgumentException("--frame-report needs --frames N");
        return o;
    }
}
