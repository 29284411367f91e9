/*
 * Keeps one ordered list of jobs, each pairing an asset name and file name with a delegate that
 * makes the bytes, and runs that list in parallel to fill a folder. Building the list renders
 * nothing; the painters and synths run only when generate calls a job's delegate on a worker
 * thread. A job's index in the list is its identity during the run: results are collected under it
 * and sorted by it, so the manifest keeps list order whichever worker finishes first. The manifest
 * is written after all files, and AssetManifest.readValid later checks the folder against it.
 */
using System.Collections.Concurrent;
using Dicewright.Assets.Audio;
using Dicewright.Assets.Drawing;

namespace Dicewright.Assets.Generation;

/// <summary>Every generated file, and the parallel run that writes them into a folder.</summary>
internal static class AssetGenerator
{
    /// <summary>
    /// Built once, when the class is initialised, and then shared by all workers. The order matters
    /// twice: for scheduling in generate and for the order of the manifest.
    /// </summary>
    public static IReadOnlyList<AssetJob> jobs { get; } = build();

    private static List<AssetJob> build()
    {
        var list = new List<AssetJob>();
        // The name must be a bare file name, since readValid rejects an item whose file has a
        // directory part. It must also be unique, or two workers could write the same file at
        // once.
        void image(string name, Func<RenderedAsset> render) => list.Add(new AssetJob(name, name + ".png", render));

        // Wrapping make in a lambda delays both synthesis and encoding until the job runs, so
        // building the list stays cheap.
        void sound(string name, Func<float[]> make) => list.Add(new AssetJob(name, name + ".wav", () => WavFile.encode(make())));

        // The slow ones first, so the small pictures fill in around them.
        image(AssetNames.avatarSheet, AvatarPainter.render);
        sound(AssetNames.musicLoop, MusicLoop.render);
        image(AssetNames.board, BoardPainter.render);
        image(AssetNames.background, SceneryPainter.background);
        image(AssetNames.logo, SceneryPainter.logo);
        image(AssetNames.backdropTile, SceneryPainter.backdropTile);
        for (var c = 0; c < 4; c++)
        {
            // Each lambda needs its own copy. A for loop has a single variable, and the delegates
            // run after the loop is done, so capturing c directly would have all four jobs ask for
            // pawn 4. The loops below copy their counters for the same reason.
            var color = c;
            image(AssetNames.pawn(color), () => PiecePainter.pawn(color));
        }
        image(AssetNames.pawnWhite, PiecePainter.whitePawn);
        image(AssetNames.pawnGlow, PiecePainter.glow);
        image(AssetNames.pawnCircle, PiecePainter.circle);
        image(AssetNames.pawnShield, PiecePainter.shield);
        // Pips count from 1 to 6 inclusive and the rank badges below also start at 1, unlike the
        // roll frames and emoji, which are indexed from 0.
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
        for (var n = 1; n <= AssetNames.rankCount; n++)
        {
            var number = n;
            image(AssetNames.rankBadge(number), () => BadgePainter.render(number));
        }
        for (var e = 0; e < AssetNames.emojiCount; e++)
        {
            var index = e;
            image(AssetNames.emoji(index), () => EmojiPainter.render(index));
        }
        image(AssetNames.panel, SkinPainter.panel);
        image(AssetNames.panelDark, SkinPainter.darkPanel);
        image(AssetNames.panelInset, SkinPainter.insetPanel);
        // The buttons differ only in the 0xRRGGBB colour given; lip, gradient and rim are derived
        // from it in SkinPainter.button.
        image(AssetNames.buttonGreen, () => SkinPainter.button(0x2DBE6C));
        image(AssetNames.buttonBlue, () => SkinPainter.button(0x3B8DFF));
        image(AssetNames.buttonOrange, () => SkinPainter.button(0xFF9A1F));
        image(AssetNames.buttonRed, () => SkinPainter.button(0xF2495C));
        image(AssetNames.buttonPurple, () => SkinPainter.button(0x8A5CF6));
        image(AssetNames.buttonGrey, () => SkinPainter.button(0xB4AECB));
        image(AssetNames.checkboxOff, () => SkinPainter.checkbox(false));
        image(AssetNames.checkboxOn, () => SkinPainter.checkbox(true));
        image(AssetNames.switchOff, () => SkinPainter.toggleSwitch(false));
        image(AssetNames.switchOn, () => SkinPainter.toggleSwitch(true));
        image(AssetNames.speechBubble, SkinPainter.speechBubble);
        image(AssetNames.ribbon, SkinPainter.ribbon);
        image(AssetNames.barTrack, SkinPainter.barTrack);
        image(AssetNames.barFill, SkinPainter.barFill);
        image(AssetNames.avatarFrame, SkinPainter.avatarFrame);
        image(AssetNames.avatarMask, SkinPainter.avatarMask);
        image(AssetNames.timerRing, SkinPainter.timerRing);
        image(AssetNames.placeBadge, SkinPainter.placeBadge);
        image(AssetNames.arrow, SkinPainter.arrow);
        image(AssetNames.yardCover, HudPainter.yardCover);
        image(AssetNames.panelGlow, HudPainter.panelGlow);
        image(AssetNames.pipEmpty, () => HudPainter.pip(false));
        image(AssetNames.pipFull, () => HudPainter.pip(true));
        image(AssetNames.check, HudPainter.check);
        for (var a = 0; a < AssetNames.achievementIconCount; a++)
        {
            var index = a;
            image(AssetNames.achievementIcon(index), () => HudPainter.achievement(index));
        }
        image(AssetNames.iconBoost, IconPainter.boost);
        image(AssetNames.iconShield, IconPainter.shield);
        image(AssetNames.iconZap, IconPainter.zap);
        image(AssetNames.iconClose, IconPainter.close);
        image(AssetNames.iconBack, IconPainter.back);
        image(AssetNames.iconPlus, IconPainter.plus);
        image(AssetNames.iconSettings, IconPainter.settings);
        image(AssetNames.iconSound, IconPainter.sound);
        image(AssetNames.iconMusic, IconPainter.music);
        image(AssetNames.iconChat, IconPainter.chat);
        image(AssetNames.iconShare, IconPainter.share);
        image(AssetNames.fxDot, EffectPainter.dot);
        for (var k = 0; k < AssetNames.fxConfettiKinds; k++)
        {
            var kind = k;
            image(AssetNames.fxConfetti(kind), () => EffectPainter.confetti(kind));
        }
        image(AssetNames.fxFirework, EffectPainter.firework);
        image(AssetNames.fxSpark, EffectPainter.spark);
        image(AssetNames.fxSparkle, EffectPainter.sparkle);
        image(AssetNames.fxZap, EffectPainter.zap);
        image(AssetNames.fxBoost, EffectPainter.boost);
        image(AssetNames.fxRing, EffectPainter.ring);
        image(AssetNames.fxPuff, EffectPainter.puff);
        image(AssetNames.glyphCoin, GlyphPainter.coin);
        image(AssetNames.glyphGem, GlyphPainter.gem);
        foreach (var (name, seconds, make) in SoundClips.all)
        {
            var clip = (seconds, make);
            sound(name, () =>
            {
                // A new Synth per job keeps its state on one worker. The seed is the length of the
                // name, so it is the same on each run and does not depend on scheduling; clips
                // with names of equal length share a seed.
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
        // Does nothing when the folder exists. Files already there are overwritten by name, and
        // others are left alone.
        Directory.CreateDirectory(folder);
        var items = new ConcurrentDictionary<int, AssetManifest.Item>();
        // One job at a time per worker, in list order: the long ones at the head of the list start
        // at once instead of queueing behind a chunk of small ones.
        var order = Partitioner.Create(Enumerable.Range(0, jobs.Count), EnumerablePartitionerOptions.NoBuffering);
        // Blocks until the workers are done. If a job throws, the exception comes out of this call
        // as an AggregateException and the manifest below is not written. Delegates run side by
        // side, so a painter must not change shared state without locking.
        Parallel.ForEach(order, i =>
        {
            var job = jobs[i];
            var asset = job.render();
            File.WriteAllBytes(Path.Combine(folder, job.fileName), asset.bytes);
            // Size and hash come from the bytes in memory, not from the file read back, so
            // readValid can detect a write that was cut short. A slice is stored in the order
            // left, top, right, bottom, for example [62, 56, 62, 64], and stays null for a
            // fixed-size picture.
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
        // Sorting by job index removes the effect of finishing order, so the item order is the
        // same from run to run.
        var manifest = new AssetManifest { version = version, assets = [.. items.OrderBy(p => p.Key).Select(p => p.Value)] };
        // Has to stay after the loop: readValid returns null for a folder with no manifest, so a
        // first run that stopped early is not taken as complete.
        manifest.write(folder);
        return manifest;
    }
}
