using App.AccountStore;
using App.Backend;

namespace App.Ads;

/// <summary>
/// One rewarded request of the page, from the announcement of its video to the close of its ad:
/// the video token the backend gave for it and the player it was announced for. The ad's reward
/// and close are noted here once each, so a network that repeats them neither confirms the video
/// twice nor requests two replacements, and a later request cannot take this video's token.
/// </summary>
internal sealed class RewardedShow(Account watcher, int session)
{
    /// <summary>The player the video was announced for.</summary>
    public Account watcher { get; } = watcher;

    /// <summary>The player session the video was announced in.</summary>
    public int session { get; } = session;

    /// <summary>The backend's answer to the announcement; its token confirms the video end.</summary>
    public VideoTokenResponse? video { get; set; }

    /// <summary>The ad has been handed to the network for showing.</summary>
    public bool shown { get; set; }

    public bool rewarded { get; private set; }

    public bool closed { get; private set; }

    /// <summary>True the first time only.</summary>
    public bool NoteReward()
    {
        if (rewarded) return false;
        rewarded = true;
        return true;
    }

    /// <summary>True the first time only.</summary>
    public bool NoteClose()
    {
        if (closed) return false;
        closed = true;
        return true;
    }
}
