namespace Engine.Audio;

/// <summary>
/// Where a voice is in its clip. The device asks for samples as it needs them; a looping clip
/// wraps to its start, so looping is the same clip queued again and again, with no gap.
/// </summary>
internal sealed class ClipCursor
{
    private float[]? samples;
    private int channels = 1;
    private int position;
    private bool loop;

    public bool HasClip => samples is not null;

    /// <summary>Nothing more to play (a looping clip never ends).</summary>
    public bool AtEnd => samples is null || (!loop && position >= samples.Length - samples.Length % channels);

    public void Load(AudioClip clip, bool looping)
    {
        samples = clip.Samples;
        channels = clip.Channels;
        position = 0;
        loop = looping;
    }

    public void Clear()
    {
        samples = null;
        position = 0;
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length in whole frames; returns the
    /// samples written. A trailing part-frame of a malformed clip is never played.</summary>
    public int Read(Span<float> destination)
    {
        var source = samples;
        if (source is null) return 0;
        var usable = source.Length - source.Length % channels;
        if (usable == 0) return 0;
        var wanted = destination.Length - destination.Length % channels;
        var written = 0;
        while (written < wanted)
        {
            if (position >= usable)
            {
                if (!loop) break;
                position = 0;
            }
            var count = Math.Min(wanted - written, usable - position);
            source.AsSpan(position, count).CopyTo(destination[written..]);
            position += count;
            written += count;
        }
        return written;
    }
}
