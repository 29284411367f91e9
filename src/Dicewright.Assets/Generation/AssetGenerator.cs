using System.Collections.Concurrent;
using Dicewright.Assets.Audio;
using Dicewright.Assets.Drawing;

namespace Dicewright.Assets.Generation;

/// <summary>Every generated file, and the parallel run that writes them into a folder.</summary>
internal static class AssetGenerator
{
    public static IReadOnlyList<AssetJob> jobs { get; } = build();

    private static List<AssetJob> build()
    {
        var list = new List<AssetJob>();
        void image(string name, Func<RenderedAsset> render) => list.Add(new AssetJob(name, name + ".png", render));

        void sound(string name, Func<float[]> make) => list.Add(new AssetJob(name, name + ".wav", () => WavFile.encode(make())));

        // The slow ones first, so the small pictures fill in around them.
        sound(AssetNames.musicLoop, MusicLoop.render);
        image(AssetNames.avatarSheet, AvatarPainter.render);
        image(AssetNames.board, BoardPainter.render);
        for (var c = 0; c < 4; c++)
        {
            var color = c;
            image(AssetNames.pawn(color), () => PiecePainter.pawn(color));
        }
        image(AssetNames.pawnWhite, PiecePainter.whitePawn);
        image(AssetNames.pawnGlow, PiecePainter.glow);
        image(AssetNames.pawnCircle, PiecePainter.circle);
        image(AssetNames.pawnShield, PiecePainter.shield);
        for (var pips = 1; pips <= 6; pips++)
        {
            var n = pips;
            image(AssetNames.dieFace(n), () => DiePainter.face(n));
        }
        for (var f = 0; f < AssetNames.dieRollFrames; f++)
        {
            var frame = f;
            image(AssetNames.dieRoll(frame), () => DiePainter.roll(frame));
        }
        image(AssetNames.glyphCoin, GlyphPainter.coin);
        image(AssetNames.glyphGem, GlyphPainter.gem);
        foreach (var (name, seconds, make) in SoundClips.all)
        {
            var clip = (seconds, make);
            sound(name, () =>
            {
                var synth = new Synth(clip.seconds, seed: name.Length);
                clip.make(synth);
                return synth.finish();
            });
        }
        return list;
    }

    /// <summary>Renders every job into <paramref name="folder"/> and writes the manifest last.</summary>
    public static AssetManifest generate(string folder, int version)
    {
        Directory.CreateDirectory(folder);
        var items = new ConcurrentDictionary<int, AssetManifest.Item>();
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            var asset = job.render();
            File.WriteAllBytes(Path.Combine(folder, job.fileName), asset.bytes);
            items[i] = new AssetManifest.Item
            {
                name = job.name,
                file = job.fileName,
                kind = asset.kind,
                bytes = asset.bytes.Length,
                sha256 = AssetManifest.hash(asset.bytes),
                width = asset.width,
                height = asset.height,
                slice = asset.slice is { } s ? [s.left, s.top, s.right, s.bottom] : null,
                pivot = [asset.pivotX, asset.pivotY],
                duration = asset.durationSeconds,
            };
        });
        var manifest = new AssetManifest { version = version, assets = [.. items.OrderBy(p => p.Key).Select(p => p.Value)] };
        manifest.write(folder);
        return manifest;
    }
}
