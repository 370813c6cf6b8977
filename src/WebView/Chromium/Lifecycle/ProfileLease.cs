namespace WebView.Chromium.Lifecycle;

/// <summary>
/// Who in this process uses a lasting browser profile. Two browsers on one profile cannot run: the
/// second would hand its start to the first and end. A browser being ended is waited for (the view
/// of the next player, a restart after a crash); one still running for another view keeps the
/// profile, and the newcomer is told to take a throwaway profile instead.
/// </summary>
internal sealed class ProfileLease
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, ProfileLease> Held = new(StringComparer.Ordinal);

    private readonly string folder;
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool ending;

    private ProfileLease(string folder) => this.folder = folder;

    /// <summary>The lease on <paramref name="profileFolder"/> once the browser that is ending there has
    /// ended (waited for at most <paramref name="patience"/>); null when a running browser holds it.</summary>
    public static async Task<ProfileLease?> AcquireAsync(string profileFolder, TimeSpan patience)
    {
        var key = Path.GetFullPath(profileFolder);
        var deadline = DateTime.UtcNow + patience;
        while (true)
        {
            Task wait;
            lock (Gate)
            {
                if (!Held.TryGetValue(key, out var holder))
                {
                    var lease = new ProfileLease(key);
                    Held[key] = lease;
                    return lease;
                }
                if (!holder.ending) return null;
                wait = holder.released.Task;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return null;
            await Task.WhenAny(wait, Task.Delay(left)).ConfigureAwait(false);
        }
    }

    /// <summary>The browser on the profile is being ended: whoever asks next waits for <see cref="Release"/>.</summary>
    public void Ending()
    {
        lock (Gate) ending = true;
    }

    /// <summary>The browser on the profile has ended.</summary>
    public void Release()
    {
        lock (Gate)
        {
            if (Held.TryGetValue(folder, out var holder) && ReferenceEquals(holder, this)) Held.Remove(folder);
        }
        released.TrySetResult();
    }
}
