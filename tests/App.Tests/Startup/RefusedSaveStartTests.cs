using App.AccountStore;
using App.Bridge;
using App.Dialogs;
using App.Screens;
using Modules;
using Modules.Localization;

namespace App.Tests.Startup;

/// <summary>
/// A machine that refuses to keep the records (a data folder that cannot be made, a record whose
/// file cannot be replaced): the player is told in a dialog, in their language, and can try again
/// or quit; the shell never spins or closes by itself, and what was saved before stays whole.
/// Tests run as root, where a read-only mode does not stop a write, so the faults are made by what
/// stops root too: a regular file where a folder of the path should be, a folder in a record's
/// place.
/// </summary>
public sealed class RefusedSaveStartTests : IDisposable
{
    private readonly StartupFixture f = new();

    public RefusedSaveStartTests()
    {
        SaveFailures.Reset();
        StorageFaultPrompt.Reset();
    }

    public void Dispose()
    {
        PersistentStorage.BaseFolderOverride = null;
        StorageFaultPrompt.Reset();
        SaveFailures.Reset();
        f.Dispose();
    }

    public static TheoryData<bool> Answers => new() { true, false };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_first_start_on_a_data_folder_that_cannot_be_made_asks_to_try_again_or_quit(bool tryAgain)
    {
        var blocker = Path.Combine(f.Services.DataFolder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the data folder's parent belongs");
        PersistentStorage.BaseFolderOverride = Path.Combine(blocker, "KorvaliShell");

        var splash = f.Start();
        var dialog = UntilProblemDialog();

        Assert.Equal(Localization.Translate(StorageFaultPrompt.TitleKey), dialog.headerText.Text);
        Assert.Contains(PersistentStorage.dataPath, dialog.dialogText.Text, StringComparison.Ordinal);
        Assert.Equal(Localization.Translate(RetryOrQuitDialog.TryAgainKey), dialog.firstButton.Text);
        Assert.Equal(Localization.Translate(RetryOrQuitDialog.QuitKey), dialog.secondButton.Text);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);

        if (!tryAgain)
        {
            Press(dialog.secondButton);
            Assert.True(QuitRequested);
            return;
        }

        // Pressed while the folder is still blocked, the dialog comes back.
        Press(dialog.firstButton);
        dialog = UntilProblemDialog();
        Assert.False(QuitRequested);

        File.Delete(blocker);
        Press(dialog.firstButton);
        Assert.Empty(f.Live<RetryOrQuitDialog>());
        Assert.Empty(SaveFailures.pending);
        Assert.Equal(UUID.uuid, PersistentStorage.Load<string>(UUID.storageFilename));

        f.Until(() => splash.consentSubscreen.ActiveSelf, "the consent view");
        f.Host.Step(2);
        Press(splash.consentSubscreen.acceptButton);
        f.UntilGame();
        Assert.Equal(Accounts.activeAccount!.id_user, Assert.Single(PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData).id_user);
        Assert.NotNull(PersistentStorage.Load<Consent>("consent"));
    }

    [Fact]
    public void Accept_on_the_consent_view_with_a_consent_that_cannot_be_written_keeps_the_window_and_asks()
    {
        var splash = f.StartToConsent();
        var blocked = Block("consent");

        Press(splash.consentSubscreen.acceptButton);
        var dialog = UntilProblemDialog();
        Assert.False(QuitRequested);
        Assert.False(File.Exists(StoredFile("consent")));

        Directory.Delete(blocked, recursive: true);
        Press(dialog.firstButton);
        f.UntilGame();
        Assert.Empty(f.Live<RetryOrQuitDialog>());
        Assert.NotNull(PersistentStorage.Load<Consent>("consent"));
    }

    [Fact]
    public void A_language_change_that_cannot_be_written_is_told_in_the_new_language_and_saved_on_the_next_try()
    {
        StartupFixture.GiveValidConsent();
        f.Start();
        var game = f.UntilGame();
        var account = Accounts.activeAccount!;
        var before = File.ReadAllBytes(StoredFile(Accounts.accountsFileName));
        var blocked = Block(Accounts.accountsFileName);

        JSRouter.instance.CallMatchingJSEvents("""{"event":"setLanguage","languageCode":"de"}""");
        var dialog = UntilProblemDialog();
        Assert.Equal("de", Localization.currentLanguage!.code);
        Assert.Equal("Dein Fortschritt kann nicht gespeichert werden", dialog.headerText.Text);
        Assert.Equal("Erneut versuchen", dialog.firstButton.Text);
        Assert.Equal(before, File.ReadAllBytes(blocked + ".kept"));

        Directory.Delete(blocked, recursive: true);
        Press(dialog.firstButton);
        var now = f.UntilGame();
        Assert.Empty(f.Live<RetryOrQuitDialog>());
        Assert.Same(account, Accounts.activeAccount);
        var stored = Assert.Single(PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData);
        Assert.Equal(account.id_user, stored.id_user);
        Assert.Same(game, now);
        Assert.Equal("de", stored.lang);
    }

    [Fact]
    public void Forgetting_the_account_while_the_accounts_cannot_be_written_is_told_and_the_new_account_is_saved_on_the_next_try()
    {
        StartupFixture.GiveValidConsent();
        f.Start();
        f.UntilGame();
        var forgotten = Accounts.activeAccount!.id_user;
        var blocked = Block(Accounts.accountsFileName);

        JSRouter.instance.CallMatchingJSEvents("""{"event":"disconnect"}""");
        f.Login.Answer<Dialog>();
        var dialog = UntilProblemDialog();
        Assert.False(QuitRequested);

        Directory.Delete(blocked, recursive: true);
        Press(dialog.firstButton);
        f.UntilGame();
        Assert.Empty(f.Live<RetryOrQuitDialog>());
        var stored = Assert.Single(PersistentStorage.Load<Accounts>(Accounts.accountsFileName)!.accountsData);
        Assert.NotEqual(forgotten, stored.id_user);
        Assert.Equal(Accounts.activeAccount!.id_user, stored.id_user);
    }

    private RetryOrQuitDialog UntilProblemDialog()
    {
        RetryOrQuitDialog? dialog = null;
        f.Until(() =>
        {
            if (App.Push.PushNotifications.initializing && !App.Push.PushNotifications.gotToken) f.Messaging.GiveToken(StartupFixture.Token);
            return (dialog = f.Live<RetryOrQuitDialog>().FirstOrDefault(d => d.state == DialogState.Opened)) is not null;
        }, "the dialog about the records that cannot be saved");
        // Faded in, so a press lands on its buttons.
        f.Host.StepFor(ModalOverlay.FadeInMs + 100);
        return dialog!;
    }

    private bool QuitRequested => ((Engine.Platform.RecordingAppServices)f.Host.Services).QuitRequested;

    /// <summary>Clicks the widget and lets what it closes fade out.</summary>
    private void Press(Engine.UI.Widget widget)
    {
        f.Host.Click(widget.Bounds.MidX, widget.Bounds.MidY);
        f.Host.StepFor(ModalOverlay.FadeOutMs + 100);
    }

    private static string StoredFile(string name) => Path.Combine(PersistentStorage.dataPath, name + PersistentStorage.extension);

    /// <summary>Puts a folder where the record's file goes, so its save cannot replace it; the
    /// record written before is kept beside it as ".kept". Returns the folder.</summary>
    private static string Block(string name)
    {
        var file = StoredFile(name);
        Directory.CreateDirectory(PersistentStorage.dataPath);
        if (File.Exists(file)) File.Move(file, file + ".kept");
        Directory.CreateDirectory(file);
        File.WriteAllText(Path.Combine(file, "inside"), "x");
        return file;
    }
}
