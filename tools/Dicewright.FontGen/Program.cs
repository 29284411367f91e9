/*
 * Runs the one command named by the first argument and reports through the exit code: 0 when done,
 * 1 when check or read finds a difference, 2 for an unknown command. The generate command writes
 * the regular and bold layout fonts into the repository; check builds them again in memory and
 * compares bytes. While read works from the source fonts alone, compare draws with the bold font
 * on disk, so generate has to come before it. The repository root is looked up before the command
 * is chosen, so even list fails outside the repository.
 */
using System.Globalization;
using Dicewright.FontGen;

// dotnet run --project tools/Dicewright.FontGen -- generate | check | list | read | compare [--out DIR]
var command = args.Length > 0 ? args[0] : "generate";
var root = RepositoryPaths.root();
switch (command)
{
    case "generate":
        foreach (var bold in new[] { false, true })
        {
            var path = RepositoryPaths.krutiFont(root, bold);
            File.WriteAllBytes(path, KrutiFontBuilder.build(RepositoryPaths.sources(root, bold)));
            Console.WriteLine("wrote " + Path.GetRelativePath(root, path));
        }
        return 0;
    case "check":
    {
        var differ = 0;
        foreach (var bold in new[] { false, true })
        {
            var path = RepositoryPaths.krutiFont(root, bold);
            // A missing file counts as different, and the && then skips the build.
            var same = File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(KrutiFontBuilder.build(RepositoryPaths.sources(root, bold)));
            Console.WriteLine((same ? "up to date: " : "differs from what the generator makes: ") + Path.GetRelativePath(root, path));
            differ += same ? 0 : 1;
        }
        return differ == 0 ? 0 : 1;
    }
    case "list":
        foreach (var g in KrutiLayout.glyphs)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"U+{(int)g.codePoint:X4} {g.codePoint}  {g.describe()}"));
        return 0;
    case "compare":
    {
        // The folder is taken only from "--out" directly after the command with a value behind it;
        // otherwise the pictures go to the temp folder.
        var outDir = args.Length > 2 && args[1] == "--out" ? args[2] : Path.Combine(Path.GetTempPath(), "kruti-compare");
        Directory.CreateDirectory(outDir);
        var report = TableComparison.run(root, outDir);
        Console.WriteLine(report.summary());
        // Differences show only in the summary, not in the exit code.
        return 0;
    }
    case "read":
    {
        // Every text of the table read glyph by glyph both ways; those that differ are printed.
        var failed = 0;
        foreach (var bold in new[] { false, true })
        {
            using var reading = new LayoutReading(RepositoryPaths.sources(root, bold));
            var texts = TableComparison.read(root, reading);
            foreach (var t in texts.Where(t => t.difference > 0 || t.unread))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{t.key} ({t.language}): {(t.unread ? "HarfBuzz's glyphs do not read back as the text; " : "")}{t.difference} characters differ"));
                Console.WriteLine("  game:     " + t.game);
                Console.WriteLine("  HarfBuzz: " + t.reference);
            }
            var worst = texts.MaxBy(t => t.difference)!;
            var off = texts.Count(t => t.difference > 0 || t.unread);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(bold ? "bold" : "regular")}: {texts.Count} texts read, {off} differ; largest difference {worst.difference} characters ({worst.key}, {worst.language})"));
            // Adds up over both weights, so a text that differs in regular and in bold counts
            // twice.
            failed += off;
        }
        return failed == 0 ? 0 : 1;
    }
    default:
        Console.Error.WriteLine("usage: generate | check | list | read | compare [--out DIR]");
        return 2;
}
