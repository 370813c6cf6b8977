/*
 * Checks where NotificationDisplay shows a push message: as a PushBanner in the window's scene or
 * as a desktop notification. Present starts the work and leaves it in pending, which the test runs
 * on a headless host before stepping it and looking at the scene. Fakes stand in for the desktop
 * and the window focus, and the focus fake's event list also records the order of raising and
 * opening.
 */
using App.Push;
using Engine.Hosting;
using Engine.Logging;
using Modules.Firebase.Messaging;

namespace App.Tests.Push;

public sealed class NotificationDisplayTests
{
    /// <summary>
    /// Has both a title and a body, so it counts as showable; tests that need another id or blank
    /// text copy it with changes.
    /// </summary>
    private static readonly FirebaseMessage Message =
        new("m-1", "korvali-backend", "Transfer news", "A striker wants to join your club", new Dictionary<string, string>());

    /// <summary>
    /// Only an unfocused window with an available desktop gives "desktop". A focused window keeps
    /// the message even when the desktop could take it, and an unavailable desktop falls back to
    /// the banner.
    /// </summary>
    [Theory]
    [InlineData(true, true, "banner")]
    [InlineData(true, false, "banner")]
    [InlineData(false, true, "desktop")]
    [InlineData(false, false, "banner")]
    public void The_message_shows_in_the_window_unless_it_is_in_the_background_and_the_desktop_can_show_it(bool focused, bool desktopAvailable, string expected)
    {
        using var host = new HeadlessHost();
        var desktop = new FakeDesktopNotifications(desktopAvailable);
        var display = new NotificationDisplay(host, new FixedWindowFocus(focused), desktop);

        display.Present(Message, () => { });
        host.Run(display.pending!);
        host.Step();

        var banner = host.Scene.Roots.OfType<PushBanner>().SingleOrDefault();
        Assert.Equal(expected == "banner", banner is not null);
        // The fake records only what it accepts, so 0 in the focused case with a desktop available
        // means that it was not asked at all.
        Assert.Equal(expected == "desktop" ? 1 : 0, desktop.Shown.Count);
        if (banner is not null) Assert.Equal((Message.title, Message.body), (banner.Title, banner.Body));
    }

    [Fact]
    public void A_desktop_that_fails_with_an_error_of_its_own_leaves_the_message_to_the_banner()
    {
        using var host = new HeadlessHost();
        var display = new NotificationDisplay(host, new FixedWindowFocus(false), new FailingDesktop());

        display.Present(Message, () => { });
        host.Run(display.pending!);
        host.Step();

        var banner = Assert.Single(host.Scene.Roots.OfType<PushBanner>());
        Assert.Equal((Message.title, Message.body), (banner.Title, banner.Body));
    }

    /// <summary>
    /// Fails through the returned task, with an exception type unrelated to D-Bus, so the fallback
    /// cannot depend on expecting particular connection errors.
    /// </summary>
    private sealed class FailingDesktop : IDesktopNotifications
    {
        public Task<bool> ShowAsync(string summary, string body, Action opened) =>
            Task.FromException<bool>(new InvalidCastException("the desktop's own fault"));
    }

    [Fact]
    public void A_missing_desktop_service_is_logged_once()
    {
        using var host = new HeadlessHost();
        using var log = LogCapture.Start();
        var display = new NotificationDisplay(host, new FixedWindowFocus(false), new FakeDesktopNotifications(false));

        // Three messages, m-0 to m-2, go through the same display. Each finds the desktop
        // unavailable, yet the log line may appear only once.
        for (var i = 0; i < 3; i++)
        {
            display.Present(Message with { messageId = "m-" + i }, () => { });
            host.Run(display.pending!);
        }

        Assert.Equal(1, log.Count("The desktop has no notification service; push notifications show in the window only"));
    }

    [Fact]
    public void A_message_without_title_or_body_shows_nothing()
    {
        using var host = new HeadlessHost();
        var desktop = new FakeDesktopNotifications(true);
        var display = new NotificationDisplay(host, new FixedWindowFocus(false), desktop);

        // A null title and a body of only a space both count as missing. Nothing is started, so
        // pending stays null and there is no task to run first.
        display.Present(Message with { title = null, body = " " }, () => { });
        host.Step();

        Assert.Null(display.pending);
        Assert.Empty(desktop.Shown);
        Assert.Empty(host.Scene.Roots.OfType<PushBanner>());
    }

    [Fact]
    public void Clicking_a_desktop_notification_raises_the_window_and_then_opens_it()
    {
        using var host = new HeadlessHost();
        var desktop = new FakeDesktopNotifications(true);
        var focus = new FixedWindowFocus(false);
        var display = new NotificationDisplay(host, focus, desktop);

        display.Present(Message, () => focus.Events.Add("opened"));
        host.Run(display.pending!);
        // Showing the notification must not touch the window; both events may come only from the
        // click that follows.
        Assert.Empty(focus.Events);
        desktop.Shown.Single().Opened();

        Assert.Equal(["raised", "opened"], focus.Events);
    }

    [Fact]
    public void A_click_reported_on_another_thread_raises_the_window_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var desktop = new FakeDesktopNotifications(true);
        var focus = new FixedWindowFocus(false);
        var raisedOnMain = new List<bool>();
        var display = new NotificationDisplay(host, new MainThreadCheckingFocus(host, focus, raisedOnMain), desktop);

        display.Present(Message, () => focus.Events.Add("opened"));
        host.Run(display.pending!);
        // Calls the click callback from a thread other than the host's, as a desktop connection
        // may do.
        var desktopThread = new Thread(() => desktop.Shown.Single().Opened());
        desktopThread.Start();
        desktopThread.Join();
        // Join guarantees that the callback has returned, so an empty list proves that it only
        // queued the work. The next Step runs it on the main thread.
        Assert.Empty(focus.Events);
        host.Step();

        Assert.Equal(["raised", "opened"], focus.Events);
        Assert.Equal([true], raisedOnMain);
    }

    /// <summary>
    /// Wraps the focus fake to note which thread Raise runs on, and passes the call on so that the
    /// order of events is still recorded.
    /// </summary>
    private sealed class MainThreadCheckingFocus(GameHost host, FixedWindowFocus inner, List<bool> raisedOnMain) : IWindowFocus
    {
        public bool IsFocused => inner.IsFocused;

        public void Raise()
        {
            raisedOnMain.Add(host.IsMainThread);
            inner.Raise();
        }
    }
}
