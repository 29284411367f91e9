using System.Globalization;
using System.Text;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;

namespace Dicewright.UIKit.Localisation;

/// <summary>
/// The language table: languages with their fonts and text scales, texts by key, the selected
/// language, and the callbacks that re-render texts when it changes. Built from the tab-separated
/// table: line 0 the language names, line 1 their font resources, line 2 their scale factors,
/// then one key per line.
/// </summary>
public sealed class LangaugeManager
{
    /// <summary>The table's file name beside the program.</summary>
    public const string tableFileName = "localisation.tsv";

    /// <summary>The converted copy in the data folder.</summary>
    public const string cacheFileName = "localised_data.txt";

    public const string selectedLanguageKey = "selected_language";
    public const string lastAppVersionKey = "last_app_version";

    /// <summary>The languages whose columns are converted for the Kruti Dev font (Hindi and Marathi).</summary>
    public static readonly int[] krutiDevLanguages = [1, 2];

    /// <summary>The live manager; null until start-up has loaded the table.</summary>
    public static LangaugeManager? manager;

    private readonly IGameLog log;
    private World? subscribedWorld;

    // Texts this manager gave out in the selected Kruti Dev language: one of them passed back as a
    // value (a mode's or rank's name inside another text) is in the layout already.
    private readonly HashSet<string> given = new(StringComparer.Ordinal);

    public int selectedLanguageIndex { get; private set; }

    public List<LanguageData> languages { get; } = [];

    public Dictionary<string, TextData> data { get; } = new(StringComparer.Ordinal);

    public List<DidChangeLanguage> languageUpdates { get; } = [];

    /// <summary>
    /// Builds the manager from the table's text; <paramref name="fonts"/> turns a font resource name
    /// into a font. The columns of <paramref name="krutiDevLanguages"/> are in the Kruti Dev layout
    /// already (the converted cache); their names on line 0 are converted here for the language picker.
    /// </summary>
    public LangaugeManager(string table, Func<string, Font?>? fonts = null, IGameLog? log = null, IReadOnlyCollection<int>? visualOrderLanguages = null,
        IReadOnlyCollection<int>? krutiDevLanguages = null)
    {
        var reorder = visualOrderLanguages ?? [];
        var converted = krutiDevLanguages ?? [];
        this.log = log ?? GameLog.Current;
        var lines = table.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var names = columns(lines, 0);
        var fontNames = columns(lines, 1);
        var scales = columns(lines, 2);
        for (var col = 1; col < names.Length; col++)
        {
            var name = names[col].Trim();
            if (name.Length == 0)
                continue;
            var fontName = col < fontNames.Length ? fontNames[col].Trim() : "";
            var font = fontName.Length > 0 ? fonts?.Invoke(fontName) : null;
            var scale = col < scales.Length && float.TryParse(scales[col].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1f;
            if (reorder.Contains(col - 1))
                name = DevanagariVisualOrder.apply(name);
            var krutiDev = converted.Contains(col - 1);
            if (krutiDev)
                name = KrutiDevText.fromUnicode(name, tableText: false);
            languages.Add(new LanguageData(name, font, scale, col, krutiDev));
            this.log.Log("Added Language: " + name);
        }
        for (var i = 3; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var cols = lines[i].Split('\t');
            var key = cols[0].Trim();
            if (key.Length == 0)
                continue;
            if (data.ContainsKey(key))
                this.log.LogWarning("Duplicate key " + key);
            var texts = cols[1..];
            foreach (var k in reorder)
            {
                if (k < texts.Length)
                    texts[k] = DevanagariVisualOrder.apply(texts[k]);
            }
            data[key] = new TextData(texts);
        }
    }

    private static string[] columns(string[] lines, int index) => index < lines.Length ? lines[index].Split('\t') : [];

    /// <summary>Clears the callbacks whenever <paramref name="world"/> loads another scene (screens register again when they start).</summary>
    public void attach(World world)
    {
        if (subscribedWorld == world)
            return;
        if (subscribedWorld != null)
            subscribedWorld.activeSceneChanged -= sceneChanged;
        subscribedWorld = world;
        world.activeSceneChanged += sceneChanged;
    }

    private void sceneChanged(Scene old, Scene now) => languageUpdates.Clear();

    public LanguageData? selectedLanguage => selectedLanguageIndex >= 0 && selectedLanguageIndex < languages.Count ? languages[selectedLanguageIndex] : null;

    /// <summary>
    /// The text of <paramref name="key"/> in the selected language, each "X" replaced in turn by
    /// the next replacement and "\n" turned into a line break; the key itself when unknown.
    /// </summary>
    public string this[string key, params string[] replacements]
    {
        get
        {
            if (!data.TryGetValue(key, out var entry))
            {
                log.LogWarning("key not found: " + key);
                return key;
            }
            var language = selectedLanguage;
            var krutiDev = language?.krutiDev == true;
            var text = textIn(entry, language, out var own);
            // The first language's text stands in for a missing one; in the layout it is converted too.
            if (krutiDev && !own)
                text = KrutiDevText.fromUnicode(text);
            var placeholder = krutiDev ? KrutiDevText.placeholder : 'X';
            var sb = new StringBuilder(text.Length + 16);
            var from = 0;
            foreach (var r in replacements)
            {
                var x = text.IndexOf(placeholder, from);
                if (x < 0)
                    break;
                // A name or number arrives as typed; in the layout it is converted like the table was.
                sb.Append(text, from, x - from).Append(krutiDev && !given.Contains(r) ? KrutiDevText.fromUnicode(r, tableText: false) : r);
                from = x + 1;
            }
            sb.Append(text, from, text.Length - from);
            if (!krutiDev)
                return sb.Replace("\\n", "\n").ToString();
            var shown = sb.Replace(KrutiDevText.lineBreak, '\n').Replace(KrutiDevText.placeholder, KrutiDevText.literalPlaceholder).ToString();
            if (given.Count >= 4096)
                given.Clear();
            given.Add(shown);
            return shown;
        }
    }



    // A line without a text in this language falls back to the first language's.
    private static string textIn(TextData entry, LanguageData? language, out bool own)
    {
        var at = (language?.column ?? 1) - 1;
        own = at >= 0 && at < entry.texts.Length && entry.texts[at].Length > 0;
        if (own)
            return entry.texts[at];
        return entry.texts.Length > 0 ? entry.texts[0] : "";
    }

    public bool hasKey(string key) => data.ContainsKey(key);

    /// <summary>Selects a language and tells every registered callback, in order; nothing when it is already selected.</summary>
    public void selectLanguage(int languageIndex)
    {
        log.Log("selecting language " + languageIndex);
        if (languageIndex == selectedLanguageIndex)
            return;
        if (languageIndex < 0 || languageIndex >= languages.Count)
        {
            log.LogWarning("no language " + languageIndex + "; keeping " + selectedLanguageIndex);
            return;
        }
        selectedLanguageIndex = languageIndex;
        given.Clear();
        foreach (var callback in languageUpdates.ToArray())
            callback();
    }

    public void addLanguageChangeCallback(DidChangeLanguage callback) => languageUpdates.Add(callback);

    public void removeLanguageChangeCallback(DidChangeLanguage callback) => languageUpdates.Remove(callback);

    public float scaleFactor() => selectedLanguage?.scaleFactor ?? 1f;

    public Font? font() => selectedLanguage?.font;

    // ----- start-up -----

    /// <summary>
    /// Converts the table for the Kruti Dev languages into the cache when it is missing, the app's
    /// version changed or the build is a debug build, then loads the cache as <see cref="manager"/>.
    /// </summary>
    public static LangaugeManager loadLanguageManager(LocalisationSetup setup)
    {
        var log = setup.log ?? GameLog.Current;
        var cachePath = Path.Combine(setup.dataFolder, cacheFileName);
        var stored = setup.prefs?.get(lastAppVersionKey, "") ?? "";
        if (setup.debugBuild || !File.Exists(cachePath) || stored != setup.appVersion || !madeBy(cachePath, setup.convertedLanguages))
        {
            convertLocalisedText(setup.tablePath, cachePath, setup.convertedLanguages);
            log.Log("Converted localised data");
        }
        setup.prefs?.set(lastAppVersionKey, setup.appVersion);
        var m = new LangaugeManager(File.ReadAllText(cachePath, Encoding.UTF8), setup.fonts, log, setup.visualOrderLanguages, setup.convertedLanguages);
        manager = m;
        return m;
    }

    // The cache's last line (no key, so never read as a text) names the conversion that made it:
    // a cache of an earlier build with the same version number, converted otherwise, is made again.
    private const string conversion = "kruti-dev-v2";

    private static string signature(IReadOnlyCollection<int> languageIndexes) => "\t" + conversion + ":" + string.Join(',', languageIndexes.Order());

    private static bool madeBy(string cachePath, IReadOnlyCollection<int> languageIndexes)
    {
        try
        {
            return File.ReadAllText(cachePath, Encoding.UTF8).EndsWith("\n" + signature(languageIndexes), StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes the table with the columns of <paramref name="languageIndexes"/> converted, from line 3 on, to <paramref name="cachePath"/>.</summary>
    public static void convertLocalisedText(string resourcePath, string cachePath, IReadOnlyCollection<int> languageIndexes)
    {
        var lines = File.ReadAllText(resourcePath, Encoding.UTF8).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 3; i < lines.Length; i++)
        {
            var cols = lines[i].Split('\t');
            // A short line keeps the columns it has; the missing ones fall back to the first language on lookup.
            foreach (var k in languageIndexes)
            {
                if (k + 1 < cols.Length)
                    cols[k + 1] = KrutiDevText.fromUnicode(cols[k + 1]);
            }
            lines[i] = string.Join('\t', cols);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(cachePath))!);
        var temp = cachePath + ".tmp";
        File.WriteAllText(temp, string.Join('\n', lines).TrimEnd('\n') + "\n" + signature(languageIndexes), new UTF8Encoding(false));
        File.Move(temp, cachePath, overwrite: true);
    }
}
