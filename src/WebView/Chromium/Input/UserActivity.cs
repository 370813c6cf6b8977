namespace WebView.Chromium.Input;

/// <summary>
/// When the view last forwarded a press of the player's (a mouse button or a key going down).
/// Something the page does shortly after counts as done at the player's wish.
/// </summary>
internal sealed class UserActivity(TimeProvider time)
{
    public static readonly TimeSpan GestureWindow = TimeSpan.FromSeconds(1.5);

    private long lastPress = long.MinValue;

    public void Pressed() => Interlocked.Exchange(ref lastPress, time.GetTimestamp());

    public bool IsRecent
    {
        get
        {
            var last = Interlocked.Read(ref lastPress);
            return last != long.MinValue && time.GetElapsedTime(last) <= GestureWindow;
        }
    }
}
