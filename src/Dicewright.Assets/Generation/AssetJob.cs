namespace Dicewright.Assets.Generation;

/// <summary>One file to generate: its name, its file name in the asset folder and how to make it.</summary>
internal sealed record AssetJob(string name, string fileName, Func<RenderedAsset> render);
