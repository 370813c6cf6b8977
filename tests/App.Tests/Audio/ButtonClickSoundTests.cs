/*
 * Clicks one button from each source, a plain scene button, a dialog and an error dialog, and
 * checks that the effect channel then plays the click clip. The constructor registers a player
 * template on top of the dialog fixture, and no test code creates the player itself, so the click
 * has to bring it about.
 */
using App.Audio;
using App.Dialogs;
using App.Tests.Dialogs;
using App.Tests.Game;
using Engine.Resources;
using Engine.UI;

namespace App.Tests.Audio;

/// <summary>The click sound reaches every button of the shell through the UI kit's hook.</summary>
public sealed class ButtonClickSoundTests : IDisposable
{
    private readonly DialogFixture f = new();

    public ButtonClickSoundTests()
    {
        // The player's state is static and outlives a test, so it is reset here before the
        // template is registered and again after the fixture is disposed.
        AudioPlayer.Reset();
        Resources.Templates.Register(AudioPlayer.templatePath, () => new AudioPlayer(GameFixture.Clips));
    }

    public void Dispose()
    {
        f.Dispose();
        AudioPlayer.Reset();
    }

    public static TheoryData<string> ShellButtons => new() { "dialog first", "error dialog second", "plain" };

    [Theory]
    [MemberData(nameof(ShellButtons))]
    public void Every_shell_button_plays_the_click_through_the_player(string which)
    {
        var effects = f.Host.Audio.Effects;
        Button button;
        // Stays null for the plain button. A dialog's task is kept instead of awaited, since it
        // completes only after the click further down.
        Task<AbstractDialog.Button>? answer = null;
        if (which == "plain")
        {
            button = f.Host.Scene.Add(new Button("Plain"));
            button.SetFrame(100, 400, 200, 52);
        }
        else
        {
            answer = which == "dialog first" ? Dialog.Show("Sure?", "Yes", "No") : ErrorDialog.Show("Oops", "Try again.", "Retry", "Cancel");
            f.Settle();
            var dialog = Assert.Single(f.Live<AbstractDialog>());
            button = which == "dialog first" ? dialog.firstButton : ((ErrorDialog)dialog).secondButton;
        }
        f.Host.Step();
        // Silence before the click ties the sound heard afterwards to the click, not to the dialog
        // opening.
        Assert.False(effects.IsPlaying);

        f.QueueClick(button);
        f.Host.Step();

        Assert.Same(GameFixture.Clips.buttonClick, effects.Clip);
        Assert.True(effects.IsPlaying);
        Assert.NotNull(AudioPlayer.instance);
        // The button still does its own work after the sound.
        f.Settle();
        if (answer is not null)
            Assert.Equal(which == "dialog first" ? AbstractDialog.Button.First : AbstractDialog.Button.Second, f.Completed(answer));
    }
}
