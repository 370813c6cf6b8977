using Engine.Time;

namespace Engine.Audio;

/// <summary>
/// One sound channel (music or effects). It keeps its state (clip, playing, paused, position)
/// itself, from the host's clock, so it behaves the same with a real device or none.
/// </summary>
public sealed class AudioChannel
{
    private readonly IAudioVoice voice;
    private readonly IClock clock;
    private AudioClip? clip;
    private bool mute;
    private float volume = 1f;
    private double startedAtMs;
    private double pausedPositionMs;

    public AudioChannel(string name, IAudioVoice voice, IClock clock)
    {
        Name = name;
        this.voice = voice;
        this.clock = clock;
    }

    public string Name { get; }

    /// <summary>The clip the channel holds; assigning stops playback, like swapping a record.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
        }
    }

    public bool Loop { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!playing || clip is null) return false;
            if (!Loop && clock.NowMs - startedAtMs >= clip.LengthMs)
            {
                playing = false;
                return false;
            }
            return true;
        }
    }

    public bool IsPaused { get; private set; }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>How far into the clip playback is, in milliseconds.</summary>
    public double PositionMs
    {
        get
        {
            if (clip is null) return 0;
            if (IsPaused) return pausedPositionMs;
            if (!IsPlaying) return 0;
            var elapsed = clock.NowMs - startedAtMs;
            return Loop && clip.LengthMs > 0 ? elapsed % clip.LengthMs : elapsed;
        }
    }

    private bool playing;

    /// <summary>Starts the held clip from its beginning.</summary>
    public void Play()
    {
        if (clip is null) return;
        voice.Play(clip, Loop);
        ApplyVolume();
        playing = true;
        IsPaused = false;
        startedAtMs = clock.NowMs;
    }

    /// <summary>Plays a clip once from the start, replacing what the channel held.</summary>
    public void PlayOneShot(AudioClip oneShot)
    {
        clip = oneShot;
        Loop = false;
        Play();
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        pausedPositionMs = PositionMs;
        voice.Pause();
        playing = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused || clip is null) return;
        voice.Resume();
        IsPaused = false;
        playing = true;
        startedAtMs = clock.NowMs - pausedPositionMs;
    }

    public void Stop()
    {
        if (playing || IsPaused) voice.Stop();
        playing = false;
        IsPaused = false;
        pausedPositionMs = 0;
    }

    private void ApplyVolume() => voice.SetVolume(mute ? 0f : volume);
}
