using Engine.Audio;

namespace App.Audio;

/// <summary>
/// When a play request loads its clip into a channel and when it (re)starts playback. A playing
/// channel keeps its clip unless <c>forceClip</c> asks for the new one; switching clips always
/// starts the new one from its beginning.
/// </summary>
internal static class MusicPlayRule
{
    public static void Apply(AudioChannel channel, AudioClip? clip, bool forceRestart, bool forceClip, bool playIfNull)
    {
        if (clip is not null)
        {
            if (!channel.IsPlaying)
            {
                channel.Clip = clip;
            }
            else if (forceClip && !ReferenceEquals(channel.Clip, clip))
            {
                channel.Clip = clip;
                forceRestart = true;
            }
        }
        else if (!playIfNull)
        {
            return;
        }

        var start = !channel.IsPlaying ||
                    (forceClip ? forceRestart : forceRestart && ReferenceEquals(channel.Clip, clip));
        if (start) channel.Play();
    }
}
