using Engine.Platform;

namespace Engine.Tests.Hosting;

public class DesktopAppServicesDisplayTests
{
    [Fact]
    public void Keeping_the_screen_awake_before_a_window_runs_is_applied_when_it_attaches()
    {
        var services = new DesktopAppServices("ShellTests");
        var display = new RecordingSystemDisplay();

        services.KeepScreenAwake = true;
        services.AttachDisplay(display);
        Assert.False(display.ScreenSaverAllowed);

        services.KeepScreenAwake = false;
        Assert.True(display.ScreenSaverAllowed);
    }

    [Fact]
    public void The_clipboard_is_the_window_systems_while_attached_and_private_otherwise()
    {
        var services = new DesktopAppServices("ShellTests");
        var display = new RecordingSystemDisplay { Clipboard = "from another app" };

        Assert.True(services.SetClipboardText("before the window"));
        Assert.Equal("before the window", services.ClipboardText);

        services.AttachDisplay(display);
        Assert.Equal("from another app", services.ClipboardText);
        Assert.True(services.SetClipboardText("copied"));
        Assert.Equal("copied", display.Clipboard);

        services.DetachDisplay(new RecordingSystemDisplay());
        Assert.Same(display, services.Display);
        services.DetachDisplay(display);
        Assert.Null(services.Display);
        Assert.Equal("before the window", services.ClipboardText);

        services.KeepScreenAwake = true;
        Assert.Equal(1, display.ScreenSaverCalls);
    }

    [Fact]
    public void A_clipboard_write_the_window_system_refuses_reports_false_and_changes_nothing()
    {
        var services = new DesktopAppServices("ShellTests");
        var display = new RecordingSystemDisplay { Clipboard = "from another app", RefuseClipboard = true };
        services.AttachDisplay(display);

        Assert.False(services.SetClipboardText("copied"));
        Assert.Equal("from another app", services.ClipboardText);
    }
}
