using Engine.UI;
using SkiaSharp;

namespace Engine.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/> inside its rectangle, timed by the host's clock, and says when
/// it reached the end. It shows the first frame before playing, the last frame after the end and
/// the first again after <see cref="Stop"/>. It asks for frames only while it plays, so a finished
/// video costs nothing.
/// </summary>
public class VideoPlayer : Widget
{
    private VideoClip? clip;
    private double? startedAtMs;
    private double positionMs;

    public VideoPlayer(string? name = null) : base(name)
    {
    }

    /// <summary>The clip to play; changing it stops playback.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            Stop();
            clip = value;
            Invalidate();
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>How far into the clip playback is, in milliseconds.</summary>
    public double PositionMs => positionMs;

    /// <summary>Raised once each time playback reaches the end of the clip (not on <see cref="Stop"/>).</summary>
    public event Action? Finished;

    /// <summary>Starts from the beginning; does nothing while already playing or without a clip.</summary>
    public void Play()
    {
        if (IsPlaying || clip is null) return;
        IsPlaying = true;
        positionMs = 0;
        // Before the player is in a running scene its time starts with its first frame.
        startedAtMs = Host?.Clock.NowMs;
        Invalidate();
    }

    /// <summary>Stops and rewinds without raising <see cref="Finished"/>.</summary>
    public void Stop()
    {
        var changed = IsPlaying || positionMs != 0;
        IsPlaying = false;
        startedAtMs = null;
        positionMs = 0;
        if (changed) Invalidate();
    }

    protected override void Update()
    {
        if (!IsPlaying || clip is null || Host is null) return;
        var now = Host.Clock.NowMs;
        startedAtMs ??= now;
        positionMs = now - startedAtMs.Value;
        Invalidate();
        if (positionMs < clip.LengthMs) return;

        positionMs = clip.LengthMs;
        IsPlaying = false;
        startedAtMs = null;
        Finished?.Invoke();
    }

    protected override void OnDraw(SKCanvas canvas, SKRect bounds)
    {
        if (clip is null) return;
        canvas.Save();
        canvas.ClipRect(bounds);
        clip.DrawFrame(canvas, bounds, positionMs);
        canvas.Restore();
    }

    protected override void OnDestroy()
    {
        IsPlaying = false;
        startedAtMs = null;
        base.OnDestroy();
    }
}
