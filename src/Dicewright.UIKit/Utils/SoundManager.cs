using Dicewright.Core.Data;
using Dicewright.Core.Platform;
using Dicewright.Engine;
using Dicewright.Engine.Assets;
using Dicewright.Engine.Audio;

namespace Dicewright.UIKit.Utils;

/// <summary>
/// Plays the music and the sound effects, honouring the settings' switches ("Music" and "Sfx"
/// in the store, 1 on). Music plays on the source of the first child, effects on the pool of
/// sources of the second child.
/// </summary>
public sealed class SoundManager : Component
{
    public const string musicKey = "Music";
    public const string sfxKey = "Sfx";
    public const string gameMusic = "GameMusicLoop";
    public const string buttonClick = "ButtonClick";

    /// <summary>The sound folder the clips are read from once.</summary>
    public const string soundFolder = "SoundsVersion3";

    /// <summary>The component created last.</summary>
    public static SoundManager? manager;

    /// <summary>Every clip by name, filled once.</summary>
    public static readonly Dictionary<string, AudioClip> audioClips = new(StringComparer.Ordinal);

    public AudioSource? musicSound;
    public List<AudioSource> sfxSound = [];

    /// <summary>Where the switches are read; the shared store unless set.</summary>
    public IPrefs? prefs;

    /// <summary>Folder the clips come from when <see cref="audioClips"/> is empty; none when null.</summary>
    public string? clipFolder;

    /// <summary>Makes the manager with its two children: one music source and a pool of <paramref name="effectSources"/>.</summary>
    public static SoundManager create(Node parent, int effectSources = 6, string? clipFolder = null)
    {
        var n = parent.createChild("SoundManager");
        n.setActive(false);
        n.createChild("Music").addComponent<AudioSource>().loop = true;
        var fx = n.createChild("Sfx");
        for (var i = 0; i < effectSources; i++)
            fx.addComponent<AudioSource>();
        var m = n.addComponent<SoundManager>();
        m.clipFolder = clipFolder;
        n.setActive(true);
        return m;
    }

    protected override void awake()
    {
        manager = this;
        if (node.childCount > 0)
            musicSound = node.getChild(0).getComponent<AudioSource>();
        if (node.childCount > 1)
            sfxSound = node.getChild(1).getComponentsInChildren<AudioSource>();
        if (audioClips.Count == 0 && clipFolder != null && Directory.Exists(clipFolder))
        {
            AssetStore.loadClips(world.audio, clipFolder);
            foreach (var (name, clip) in world.audio.clips)
                audioClips[name] = clip;
        }
    }

    protected override void onDestroy()
    {
        if (manager == this)
            manager = null;
    }

    private IPrefs? store => prefs ?? LUtils.prefs;

    public bool musicOn => store?.get(musicKey, 1) == 1;

    public bool sfxOn => store?.get(sfxKey, 1) == 1;

    /// <summary>Turns music on or off for good: stored and flushed, and the music starts or stops at once.</summary>
    public void setMusicOn(bool on)
    {
        storeSwitch(musicKey, on);
        if (on)
        {
            if (musicSound is not { isPlaying: true })
                playMusic(gameMusic);
        }
        else
        {
            stopMusic();
        }
    }

    /// <summary>Turns the effects on or off for good: stored and flushed; turning them off silences the ones still sounding.</summary>
    public void setSfxOn(bool on)
    {
        storeSwitch(sfxKey, on);
        if (!on)
        {
            foreach (var s in sfxSound)
                s.stop();
        }
    }

    private void storeSwitch(string key, bool on)
    {
        if (store is not { } s)
            return;
        s.set(key, on ? 1 : 0);
        // A switch is a deliberate choice: it must survive the game being killed.
        s.flush();
    }

    private AudioClip? clip(string name) => audioClips.GetValueOrDefault(name) ?? world.audio.clip(name);

    /// <summary>Plays the named clip as music when music is on.</summary>
    public void playMusic(string name)
    {
        if (!musicOn || musicSound == null)
            return;
        musicSound.clip = clip(name);
        musicSound.loop = true;
        musicSound.play();
    }

    public void stopMusic() => musicSound?.stop();

    /// <summary>Plays an effect on the first free source, or on the first one when all are busy; nothing when effects are off.</summary>
    public void playSfx(string name)
    {
        if (!sfxOn || sfxSound.Count == 0)
            return;
        var source = sfxSound.FirstOrDefault(s => !s.isPlaying) ?? sfxSound[0];
        source.clip = clip(name);
        source.loop = false;
        source.play();
    }

    public void playButtonClickSfx() => playSfx(buttonClick);

    /// <summary>Native adverts pause the music with false and resume it with true (when music is on).</summary>
    public void MusicTemp(bool status)
    {
        if (status && musicOn)
            playMusic(gameMusic);
        else
            stopMusic();
    }
}
