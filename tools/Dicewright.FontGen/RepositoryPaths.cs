/*
 * Finds the repository root by its Dicewright.slnx file and derives the other paths from the root
 * the caller passes in. Apart from the search, only sources touches the disk; the path methods do
 * not check that their file exists.
 */
namespace Dicewright.FontGen;

/// <summary>Where the generator reads the source fonts and writes its own, from the repository root.</summary>
public static class RepositoryPaths
{
    /// <summary>
    /// Tests the starting folder itself and then each parent, so the nearest match wins; a null
    /// start means the current directory.
    /// </summary>
    public static string root(string? from = null)
    {
        var dir = new DirectoryInfo(from ?? Directory.GetCurrentDirectory());
        for (var d = dir; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Dicewright.slnx")))
                return d.FullName;
        }
        // Tests run from their output folder inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Dicewright.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("run from inside the Dicewright repository (no Dicewright.slnx above " + dir.FullName + ")");
    }

    public static string fontsFolder(string root) => Path.Combine(root, "src", "Dicewright.Assets", "Fonts");

    public static string krutiFont(string root, bool bold) => Path.Combine(fontsFolder(root), KrutiFontBuilder.fileName(bold));

    public static string table(string root) => Path.Combine(root, "src", "Dicewright.UIKit", "Localisation", "localisation.tsv");

    /// <summary>
    /// Both faces come in the same weight: with bold true, NotoSansDevanagari-Bold.ttf and
    /// NotoSans-Bold.ttf. Each call reads both files whole, and a missing one throws here.
    /// </summary>
    public static SourceFonts sources(string root, bool bold)
    {
        var weight = bold ? "Bold" : "Regular";
        var folder = fontsFolder(root);
        return new SourceFonts(
            File.ReadAllBytes(Path.Combine(folder, "NotoSansDevanagari-" + weight + ".ttf")),
            File.ReadAllBytes(Path.Combine(folder, "NotoSans-" + weight + ".ttf")),
            bold);
    }
}
