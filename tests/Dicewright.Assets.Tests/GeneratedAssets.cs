namespace Dicewright.Assets.Tests;

/// <summary>One generated set shared by the tests that only read it.</summary>
public sealed class GeneratedAssets : IDisposable
{
    private readonly TempFolder folder = new();

    public GeneratedAssets() => catalog = AssetLibrary.ensure(folder.path);

    public AssetCatalog catalog { get; }

    public void Dispose() => folder.Dispose();
}
