using System.Globalization;
using App.Screens;
using App.Startup;
using SkiaSharp;
using WebView.Tests.Window;

namespace EndToEnd.Tests.Support;

/// <summary>
/// A person's real mouse on the X display (xdotool, through XTEST), so the click goes through the
/// desktop and SDL's own handling, text input switches and all, unlike <see cref="PersonInput"/>,
/// which fills the window's queue. Typing is done with <see cref="XInput"/> and
/// <see cref="LanguageTyping"/> once the field has the keyboard.
/// </summary>
internal static class DesktopKeyboard
{
    private const int ClickAttempts = 3;

    /// <summary>
    /// Clicks into the page's field <paramref name="id"/> where the page shows it now, until the
    /// page says the field has the focus and the system's text input is on. Only the click is made
    /// again: on the way through the display a click now and then does not arrive.
    /// </summary>
    public static void ClickInto(DemoGameWindow shell, GameScreen game, string id)
    {
        var host = shell.Host;
        var window = XInput.WaitForWindow(ShellApp.Title);
        // The page lays itself out again once its session has loaded (a welcome banner moves the
        // fields down), so the field is looked for after that.
        shell.ReadPage(game, "document.getElementById('server-session').textContent", text => text.StartsWith("signed in", StringComparison.Ordinal), "the page's session");
        var focused = "document.activeElement ? document.activeElement.id : ''";
        for (var attempt = 1; attempt <= ClickAttempts; attempt++)
        {
            XInput.Focus(window);
            host.TickUntil(() => host.HasKeyboardFocus && host.Input.WindowFocused, "the window to take the keyboard");
            var at = host.Viewport.CanvasToWindow(SKRect.Create(FieldCentre(shell, game, id), SKSize.Empty));
            XInput.MoveTo(window, at.Left, at.Top);
            XInput.Click(1);
            if (shell.TryReadPage(game, focused, text => text == id, attempt < ClickAttempts ? 5_000 : 30_000, out _)) break;
        }
        shell.ReadPage(game, focused, text => text == id, "the field '" + id + "' focused");
        host.TickUntil(() => host.IsTextInputActive, "the system's text input to be on");
    }

    /// <summary>Where the page shows the field now, in canvas units: the page fills the window, so
    /// its CSS pixels are canvas units from the window's corner.</summary>
    private static SKPoint FieldCentre(DemoGameWindow shell, GameScreen game, string id)
    {
        var centre = shell.ReadPage(game,
            "(() => { const r = document.getElementById('" + id + "').getBoundingClientRect(); return r.width > 0 ? (r.left + r.width / 2) + ',' + (r.top + r.height / 2) : ''; })()",
            text => text.Length > 0, "the field '" + id + "'");
        var parts = centre.Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var area = shell.Host.WindowArea;
        return new SKPoint(area.Left + parts[0], area.Top + parts[1]);
    }
}
