using App.AccountStore;
using Engine.Audio;
using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Scene;

namespace App.Audio;

/// <summary>
/// The one owner of the shell's two sound channels: the music under the web game (loading theme,
/// main theme) and the button click. Made from the template "AudioPlayer" on first use and kept for
/// the whole run. The player's music setting switches all of it on or off.
/// </summary>
public class AudioPlayer : SceneObject
{
    public const string templatePath = "AudioPlayer";

    private static AudioPlayer? current;
    private static bool enabled = true;

    public AudioPlayer(AudioLibrary? library = null) : base(nameof(AudioPlayer))
    {
        _audioLibrary = library ?? new AudioLibrary();
    }

    /// <summary>The player, made from its template the first time it is asked for while a host runs;
    /// null when there is no host or no template.</summary>
    public static AudioPlayer? instance
    {
        get
        {
            if (IsAlive(current)) return current;
            var host = GameHost.Current;
            if (host is null) return null;
            var template = Resources.LoadTemplate<AudioPlayer>(templatePath);
            if (template is null)
            {
                Log.Error(templatePath + " not found");
                return null;
            }
            // Awake makes the new object the instance; as a root it lives on across screen switches.
            host.Scene.Add(template.Instantiate());
            return IsAlive(current) ? current : null;
        }
    }

    public static AudioLibrary? audioLibrary => instance?._audioLibrary;

    /// <summary>Switches all music on or off. Switching on plays the main theme (leaving music that
    /// already plays alone) and unmutes; switching off pauses and mutes. The same value again does
    /// nothing. Set while no player exists, the value is only kept: the player made later sets its
    /// channels from the value it starts with.</summary>
    public static bool audioEnabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // Only a player that already exists is switched. Making one here would run its creation
            // (which sets this switch from the saved account) inside this setter, and the outer call
            // would then mute a channel the inner one had switched on, for good.
            if (!IsAlive(current)) return;
            var player = current!;
            if (value)
            {
                player.PlayMusic(player._audioLibrary.mainTheme, false, false, false);
                if (player.musicAudioSource is { } music) music.Mute = false;
            }
            else if (player.musicAudioSource is { } music)
            {
                music.Pause();
                music.Mute = true;
            }
        }
    }

    public AudioLibrary _audioLibrary { get; }

    public AudioChannel? musicAudioSource { get; private set; }

    public AudioChannel? sfx2DAudioSource { get; private set; }

    /// <summary>Music channel volume set with the template (0 to 1).</summary>
    public float musicVolume { get; init; } = 1f;

    public float sfxVolume { get; init; } = 1f;

    /// <summary>Registers the player's template: the shipped clips and the channel volumes.</summary>
    public static void RegisterTemplate(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        BindButtonClicks();
        _ = AudioLibrary.Preload();
        registry.Register(templatePath, () => new AudioPlayer(AudioLibrary.Load()) { musicVolume = 0.55f, sfxVolume = 0.8f });
    }

    public void PlayMusic(AudioClip? clip, bool forceRestart, bool forceClip, bool playIfNull)
    {
        if (!enabled || musicAudioSource is null) return;
        MusicPlayRule.Apply(musicAudioSource, clip, forceRestart, forceClip, playIfNull);
    }

    /// <summary>The play rule with the clip the music channel already holds.</summary>
    public void PlayMusic(bool forceRestart, bool forceClip, bool playIfNull) =>
        PlayMusic(musicAudioSource?.Clip, forceRestart, forceClip, playIfNull);

    public void PauseMusic() => musicAudioSource?.Pause();

    public void StopMusic() => musicAudioSource?.Stop();

    public void StopSfx2D() => sfx2DAudioSource?.Stop();

    public void OnClickPlayButtonSfx() => OnClickPlayButtonSfx(_audioLibrary.buttonClick);

    public void OnClickPlayButtonSfx(AudioClip? clip)
    {
        if (!enabled || clip is null || sfx2DAudioSource is null) return;
        sfx2DAudioSource.PlayOneShot(clip);
    }

    /// <summary>Every button of the shell plays the click sound: the UI kit reports each button
    /// click, and the player (made from its template on first use, like any other use) plays it.
    /// Binding again is harmless.</summary>
    public static void BindButtonClicks()
    {
        Engine.UI.Button.AnyClicked -= PlayButtonClick;
        Engine.UI.Button.AnyClicked += PlayButtonClick;
    }

    private static void PlayButtonClick(Engine.UI.Button button)
    {
        // Without a template (a test scene, a tool) a click stays silent instead of logging that the
        // player is missing on every press.
        if (!IsAlive(current) && !Resources.Templates.Contains(templatePath)) return;
        instance?.OnClickPlayButtonSfx();
    }

    /// <summary>Forgets the instance and the switch (tests start from a fresh process's state).</summary>
    internal static void Reset()
    {
        current = null;
        enabled = true;
    }

    protected override void Awake()
    {
        if (IsAlive(current) && !ReferenceEquals(current, this))
        {
            Destroy();
            return;
        }
        current = this;
        if (Host is { } host)
        {
            musicAudioSource = host.Audio.Music;
            sfx2DAudioSource = host.Audio.Effects;
            musicAudioSource.Loop = true;
            musicAudioSource.Volume = musicVolume;
            sfx2DAudioSource.Volume = sfxVolume;
        }
        audioEnabled = Accounts.activeAccount?.music ?? true;
        // The channels belong to the host and outlive a player: bring them in line with the switch
        // even when the line above changed nothing (a previous player may have muted them).
        if (musicAudioSource is { } channel)
        {
            channel.Mute = !enabled;
            if (!enabled) channel.Pause();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }
}
