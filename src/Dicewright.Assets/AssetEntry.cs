namespace Dicewright.Assets;

/// <summary>One generated or shipped file of the catalogue.</summary>
/// <param name="name">The asset name (see <see cref="AssetNames"/>).</param>
/// <param name="path">Absolute path of the file.</param>
/// <param name="kind">Picture, sound or font.</param>
/// <param name="width">Pixel width of a picture, 0 otherwise.</param>
/// <param name="height">Pixel height of a picture, 0 otherwise.</param>
/// <param name="slice">Slice margins of a stretchable skin, or none.</param>
/// <param name="pivotX">Horizontal pivot of a picture as a fraction of its width (0 left, 1 right).</param>
/// <param name="pivotY">Vertical pivot of a picture as a fraction of its height (0 top, 1 bottom).</param>
/// <param name="durationSeconds">Length of a sound, 0 otherwise.</param>
public sealed record AssetEntry(
    string name,
    string path,
    AssetKind kind,
    int width,
    int height,
    NineSlice? slice,
    float pivotX,
    float pivotY,
    double durationSeconds);
