namespace Dicewright.Assets.Generation;

/// <summary>The bytes of one generated file and what the catalogue records about it.</summary>
internal sealed record RenderedAsset(
    byte[] bytes,
    AssetKind kind,
    int width = 0,
    int height = 0,
    NineSlice? slice = null,
    float pivotX = 0.5f,
    float pivotY = 0.5f,
    double durationSeconds = 0);
