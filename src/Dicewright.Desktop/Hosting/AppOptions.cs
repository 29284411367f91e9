using System.Globalization;

namespace Dicewright.Desktop.Hosting;

/// <summary>The command line of the desktop game.</summary>
internal sealed record AppOptions
{
    public string? screenshotPath { get; init; }
    public float screenshotAfter { get; init; } = 1f;
    public int? frames { get; init; }
    public bool frameReport { get; init; }
    public int? windowWidth { get; init; }
    public int? windowHeight { get; init; }
    /// <summary>The scene shown first: "MainMenu", "Start" (the engine's demo screen) or "Widgets" (every engine element, for developers).</summary>
    public string scene { get; init; } = "MainMenu";
    public bool demo { get; init; }
    public int demoPlayers { get; init; } = 4;
    public Dicewright.Core.Rules.GameMode demoMode { get; init; } = Dicewright.Core.Rules.GameMode.Classic;
    public float demoSpeed { get; init; } = 1f;
    public bool demoEndGame { get; init; }

    /// <summary>With the demo in Magnate: show the power-up tutorial (it stays until tapped).</summary>
    public bool demoPowerupsTutorial { get; init; }

    /// <summary>Fixed frame steps (screenshots and reports are reproducible).</summary>
    public bool deterministic => screenshotPath != null || frames != null;

    public const string usage = """
        usage: Dicewright.Desktop [--demo [--players 2|3|4] [--mode classic|magnate] [--speed K]] [--screenshot FILE [--after SECONDS]] [--frames N [--frame-report]] [--window WIDTHxHEIGHT] [--scene NAME]
          --demo              watch computer teams play every seat, with all animations
          --players N         with --demo: 2, 3 or 4 teams (default 4)
          --mode M            with --demo: classic or magnate (default classic)
          --speed K           with --demo: play K times faster (0.25 to 16, default 1)
          --end-game          with --demo: start with three pawns of every team home, to watch the end screen
          --powerups-tutorial with --demo --mode magnate: show the power-up tutorial (it stays until tapped)
          --screenshot FILE   save the frame shown after SECONDS (default 1) of game time as PNG, then exit
          --frames N          run N frames, then exit
          --frame-report      with --frames: print one JSON object of update, draw and total CPU ms per frame (median, p99)
          --window WxH        the window's size in pixels
          --scene NAME        the first scene: MainMenu (default), Start, or Widgets (every engine element, for developers)
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static AppOptions parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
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
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || !(after >= 0) || after > 3600)
                        throw new ArgumentException($"--after takes seconds between 0 and 3600, not '{v}'");
                    o = o with { screenshotAfter = after };
                    break;
                case "--frames":
                    var f = next();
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
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w is < 64 or > 8192 || h is < 64 or > 8192)
                        throw new ArgumentException($"--window takes WIDTHxHEIGHT between 64 and 8192, not '{s}'");
                    o = o with { windowWidth = w, windowHeight = h };
                    break;
                case "--scene":
                    var sc = next();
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
                    if (pl is not ("2" or "3" or "4"))
                        throw new ArgumentException($"--players takes 2, 3 or 4, not '{pl}'");
                    o = o with { demoPlayers = pl[0] - '0' };
                    break;
                case "--mode":
                    var m = next();
                    o = o with
                    {
                        demoMode = m.ToLowerInvariant() switch
                        {
                            "classic" => Dicewright.Core.Rules.GameMode.Classic,
                            "magnate" => Dicewright.Core.Rules.GameMode.Magnate,
                            _ => throw new ArgumentException($"--mode takes classic or magnate, not '{m}'"),
                        },
                    };
                    break;
                case "--speed":
                    var sp = next();
                    if (!float.TryParse(sp, NumberStyles.Float, CultureInfo.InvariantCulture, out var k) || !(k >= 0.25f) || k > 16)
                        throw new ArgumentException($"--speed takes a factor between 0.25 and 16, not '{sp}'");
                    o = o with { demoSpeed = k };
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        if (!o.demo && (args.Contains("--players") || args.Contains("--mode") || args.Contains("--speed") || args.Contains("--end-game") || args.Contains("--powerups-tutorial")))
            throw new ArgumentException("--players, --mode, --speed, --end-game and --powerups-tutorial go with --demo");
        if (o.frameReport && o.frames == null)
            throw new ArgumentException("--frame-report needs --frames N");
        return o;
    }
}
