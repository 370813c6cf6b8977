/*
 * Checks how ClipCursor copies a loaded clip into the caller's buffer, both looping and one-shot.
 * Each Read goes on where the last one stopped, so the order of reads within a test matters.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class ClipCursorTests
{
    /// <summary>
    /// Three frames of a left and a right sample, each frame with its own value so that a misplaced
    /// one shows.
    /// </summary>
    private static readonly AudioClip Stereo = new("stereo", 8000, 2, [1, -1, 2, -2, 3, -3]);

    [Fact]
    public void A_looping_clip_wraps_to_its_start_without_a_gap()
    {
        var cursor = new ClipCursor();
        cursor.Load(Stereo, looping: true);
        var buffer = new float[10];

        var read = cursor.Read(buffer);

        Assert.Equal(10, read);
        Assert.Equal([1, -1, 2, -2, 3, -3, 1, -1, 2, -2], buffer);
        Assert.False(cursor.AtEnd);
        // The first read took 5 frames, the whole clip and 2 more, so this one starts at the third
        // frame and wraps again.
        Assert.Equal(4, cursor.Read(buffer.AsSpan(0, 4)));
        Assert.Equal([3, -3, 1, -1], buffer[..4]);
    }

    [Fact]
    public void A_one_shot_clip_stops_at_its_end()
    {
        var cursor = new ClipCursor();
        cursor.Load(Stereo, looping: false);
        var buffer = new float[4];

        Assert.Equal(4, cursor.Read(buffer));
        // Only 2 of the 6 samples are left, so the read comes back short.
        Assert.Equal(2, cursor.Read(buffer));
        Assert.True(cursor.AtEnd);
        Assert.Equal(0, cursor.Read(buffer));
    }

    [Fact]
    public void Reads_only_whole_frames_and_never_a_broken_trailing_one()
    {
        var cursor = new ClipCursor();
        // Five samples in a stereo clip: the last is half a frame.
        cursor.Load(new AudioClip("odd", 8000, 2, [1, -1, 2, -2, 9]), looping: true);
        var buffer = new float[7];

        var read = cursor.Read(buffer);

        // The buffer has room for 3 whole frames. The clip has 2, so the third is the first again,
        // and the stray 9 is skipped.
        Assert.Equal(6, read);
        Assert.Equal([1, -1, 2, -2, 1, -1], buffer[..6]);
    }

    [Fact]
    public void An_empty_or_cleared_cursor_gives_nothing()
    {
        var cursor = new ClipCursor();
        var buffer = new float[4];
        Assert.Equal(0, cursor.Read(buffer));
        Assert.True(cursor.AtEnd);

        // Looping over an empty clip must return 0 and not go round forever trying to fill the
        // buffer.
        cursor.Load(new AudioClip("empty", 8000, 1, []), looping: true);
        Assert.Equal(0, cursor.Read(buffer));

        cursor.Load(Stereo, looping: true);
        cursor.Clear();
        Assert.Equal(0, cursor.Read(buffer));
    }
}
