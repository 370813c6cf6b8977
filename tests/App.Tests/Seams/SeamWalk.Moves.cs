using System.Globalization;
using App.Dialogs;
using App.LoginFlows;
using App.LoginScreens;
using App.Popups;
using App.Screens;
using Sandbox.Sheets;
using Sandbox.Store;

namespace App.Tests.Seams;

// The player's moves: how each step is picked and driven through the shell.
internal sealed partial class SeamWalk
{
    private static readonly string[] ConsentChoices = ["accept", "allow", "deny", "allow-deny"];
    private static readonly string[] Packs = ["qtz_pack_small", "qtz_pack_medium", "qtz_pack_large"];

    private const string Password = "offside-trap-44";

    /// <summary>A step the player can take where the shell is now, with the seed's weights.</summary>
    private WalkStep Pick()
    {
        var shown = device.Watch.Now();
        var inGame = ScreenManager.currentScreen is GameScreen && shown is not null;
        var saved = PageWatch.SavedOnDevice().Count;
        var options = new List<(int Weight, Func<WalkStep> Make)>
        {
            (5, () => new WalkStep(WalkStep.Restart)),
            (3, () => new WalkStep(WalkStep.NewTerms, ConsentChoices[random.Next(ConsentChoices.Length)])),
            (4, () => new WalkStep(WalkStep.Facebook, random.Next(8) == 0 ? "cancel" : Number(random.Next(3)))),
            (4, () => new WalkStep(WalkStep.Google, random.Next(8) == 0 ? "cancel" : Number(random.Next(2)))),
        };
        // On the saved accounts after a logout every saved account is one to switch to; in the
        // game, every other one.
        if (saved >= (inGame ? 2 : 1)) options.Add((9, () => new WalkStep(WalkStep.Switch, Number(random.Next(8)))));
        if (Truth.Emails.Count > 0) options.Add((6, () => new WalkStep(WalkStep.Email, Number(random.Next(Truth.Emails.Count)))));
        if (inGame)
        {
            options.Add((5, () => new WalkStep(WalkStep.PageLogout)));
            options.Add((5, () => new WalkStep(WalkStep.PageDisconnect, random.Next(4) == 0 ? "no" : "yes")));
            options.Add((4, () => new WalkStep(WalkStep.SignOut)));
            options.Add((7, () => new WalkStep(WalkStep.ConnectEmail)));
            options.Add((3, () => new WalkStep(WalkStep.ConnectFacebook, Number(random.Next(3)))));
            options.Add((3, () => new WalkStep(WalkStep.ConnectGoogle, Number(random.Next(2)))));
            options.Add((7, () => new WalkStep(WalkStep.Video, random.Next(7) == 0 ? "skip" : "watch")));
            options.Add((10, () => new WalkStep(WalkStep.Buy, Packs[random.Next(Packs.Length)] + "+" + random.Next(10) switch
            {
                < 5 => "buy",
                < 7 => "cancel",
                _ => "kill",
            })));
        }
        var pick = random.Next(options.Sum(o => o.Weight));
        foreach (var (weight, make) in options)
        {
            if (pick < weight) return make();
            pick -= weight;
        }
        throw new InvalidOperationException("No step was picked.");
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Take(WalkStep step)
    {
        switch (step.Name)
        {
            case WalkStep.Start: FirstStart(step.Choice); break;
            case WalkStep.PageLogout: PageLogout(); break;
            case WalkStep.PageDisconnect: PageDisconnect(step.Choice == "yes"); break;
            case WalkStep.SignOut: SignOut(); break;
            case WalkStep.Switch: SwitchAccount(step.Index); break;
            case WalkStep.Email: LoginWithEmail(step.Index); break;
            case WalkStep.Facebook: LoginWithSocial("Facebook", step.Choice); break;
            case WalkStep.Google: LoginWithSocial("Google", step.Choice); break;
            case WalkStep.ConnectEmail: ConnectEmail(); break;
            case WalkStep.ConnectFacebook: ConnectSocial("Facebook", step.Index); break;
            case WalkStep.ConnectGoogle: ConnectSocial("Google", step.Index); break;
            case WalkStep.Video: WatchVideo(step.Choice != "skip"); break;
            case WalkStep.Buy: BuyPack(step.Choice); break;
            case WalkStep.Restart: Restart(); break;
            case WalkStep.NewTerms: NewTerms(step.Choice); break;
            default: throw new InvalidOperationException("Unknown step " + step);
        }
    }

    // ---- start and consent -----------------------------------------------------------------------

    /// <summary>A fresh install: the splash, the consent view with the player's choice, the game.</summary>
    private void FirstStart(string choice)
    {
        device.Start();
        Until(() => CurrentSplash is { consentSubscreen.ActiveSelf: true }, "the consent view");
        ChooseConsent(choice);
        UntilGame();
    }

    /// <summary>Accept; or the data settings with personalised ads allowed or not (and, for
    /// "allow-deny", allowed first and then taken back) and the panel's own button.</summary>
    private void ChooseConsent(string choice)
    {
        var splash = CurrentSplash ?? throw new WalkStuckException("no splash for the consent");
        Frames(2);
        var view = splash.consentSubscreen;
        var panel = splash.manageDataSettings;
        switch (choice)
        {
            case "accept":
                Press(view.acceptButton, 40);
                break;
            case "allow":
                Press(view.manageDataSettingsButton, 40);
                Press(panel.personalizationAllowedButton, 40);
                Press(panel.acceptDataSettingsButton, 40);
                break;
            case "deny":
                Press(view.manageDataSettingsButton, 40);
                Press(panel.declineDataSettingsButton, 40);
                break;
            case "allow-deny":
                Press(view.manageDataSettingsButton, 40);
                Press(panel.personalizationAllowedButton, 40);
                Press(panel.personalizationNotAllowedButton, 40);
                Press(panel.declineDataSettingsButton, 40);
                break;
            default:
                throw new InvalidOperationException("No consent choice " + choice);
        }
        Until(() => !view.ActiveSelf, "the consent view to close");
        Truth.ConsentChoice = choice is "accept" or "allow";
    }

    /// <summary>The shell is killed and started again on the same data folder.</summary>
    private void Restart()
    {
        KillAndStart();
        UntilGameOrConsent();
        if (CurrentSplash is { consentSubscreen.ActiveSelf: true })
        {
            Report.Note("the consent view showed again without new terms");
            ChooseConsent(Truth.ConsentChoice == false ? "deny" : "accept");
        }
        UntilGame();
    }

    /// <summary>The backend releases new terms; the next start asks again and the player chooses anew.</summary>
    private void NewTerms(string choice)
    {
        device.Clock.Advance(TimeSpan.FromDays(1));
        device.StartupRecord.DatetimeVop = device.Clock.GetUtcNow().ToUnixTimeSeconds();
        KillAndStart();
        UntilGameOrConsent();
        if (CurrentSplash is not { consentSubscreen.ActiveSelf: true }) Report.Note("new terms, and the consent view did not show");
        else ChooseConsent(choice);
        UntilGame();
    }

    // ---- the page's account events ---------------------------------------------------------------

    /// <summary>The page's "logout": the splash comes back and signs the saved active account in.</summary>
    private void PageLogout()
    {
        var before = ScreenManager.gameScreen;
        Post("""{"event":"logout"}""");
        Until(() => ScreenManager.currentScreen is GameScreen game && !ReferenceEquals(game, before), "the game after the logout");
    }

    /// <summary>The page's "disconnect" ("Forget this device"). The shell is to ask first; the
    /// player answers <paramref name="yes"/>. Only a yes to that question lets the account go.</summary>
    private void PageDisconnect(bool yes)
    {
        var shown = device.Watch.Now();
        var earlier = LogoutJSEvent.pendingDisconnect;
        Post("""{"event":"disconnect"}""");
        bool Done() => LogoutJSEvent.pendingDisconnect is { IsCompleted: true } run && !ReferenceEquals(run, earlier);
        Dialog? question = null;
        Until(() => (question = Live<Dialog>().FirstOrDefault(d => d.state == DialogState.Opened && d.secondButton.ActiveSelf)) is not null || Done(),
            "the question or the end of the disconnect");
        if (question is null)
        {
            Report.Note("the page's disconnect went through without asking the player");
        }
        else
        {
            Report.Note("asked: \"" + question.dialogText.Text + "\", answered " + (yes ? "yes" : "no"));
            Frames(FadeFrames);
            if (yes && shown is { } player) Truth.ConfirmedForgets.Add(player.ToString(CultureInfo.InvariantCulture));
            Press(yes ? question.firstButton : question.secondButton);
            Until(Done, "the end of the disconnect");
        }
        UntilGame();
    }

    /// <summary>The explicit logout: the backend logs out, the saved accounts show.</summary>
    private void SignOut()
    {
        var view = ShellRun.GameView;
        var logout = Login.Logout();
        Until(() => logout.IsCompleted, "the logout");
        if (!logout.Result)
        {
            Report.Note("the logout failed");
            return;
        }
        if (view is not null) device.Watch.LoggedOut(view);
        Until(() => ScreenManager.currentScreen is AccountsScreen, "the saved accounts");
    }

    // ---- signing in ------------------------------------------------------------------------------

    /// <summary>Another saved account on the saved-accounts screen (reached from the game through
    /// the login screen): the <paramref name="index"/>-th of those not playing now.</summary>
    private void SwitchAccount(int index)
    {
        if (ScreenManager.currentScreen is not AccountsScreen)
        {
            var login = OpenLoginScreen();
            Press(login.savedAccountsButton);
            Until(() => ScreenManager.currentScreen is AccountsScreen, "the saved accounts");
        }
        var screen = (AccountsScreen)ScreenManager.currentScreen!;
        Frames(FadeFrames);
        var shown = device.Watch.Now()?.ToString(CultureInfo.InvariantCulture);
        var others = screen.entries.Where(e => e.account?.id_user is { Length: > 0 } id && id != shown).ToArray();
        if (others.Length == 0)
        {
            Report.Note("no other saved account to switch to");
            Press(screen.differentAccountButton);
            BackToGame();
            return;
        }
        var entry = others[index % others.Length];
        var target = long.Parse(entry.account!.id_user!, CultureInfo.InvariantCulture);
        var marker = ShellRun.GameView is { } view ? device.Watch.SwitchStarting(view, target) : null;
        // A row in sight is tapped on its left part (its right end holds the button that forgets
        // the account); one scrolled out of sight is tapped as the list would after scrolling.
        var list = screen.accountEntriesParent.Bounds;
        if (list.Contains(entry.Bounds.Left + 40, entry.Bounds.MidY))
        {
            Host.Click(entry.Bounds.Left + 40, entry.Bounds.MidY);
            Frame();
        }
        if (!screen.isAwaitingResponse && ScreenManager.currentScreen is AccountsScreen) entry.OnClickLogin();
        Until(() => ScreenManager.currentScreen is not AccountsScreen || !screen.isAwaitingResponse, "the switch");
        if (ScreenManager.currentScreen is GameScreen)
        {
            // A switch takes the personalisation choice the picked account has on the backend:
            // from now on that is the choice the stored consent must carry.
            Truth.ConsentChoice = device.Records.AllowsPersonalization(target);
            return;
        }
        Report.Note("the switch to user " + target + " did not go through");
        if (marker is not null) device.Watch.Drop(marker);
        if (ScreenManager.currentScreen is AccountsScreen) Press(screen.differentAccountButton);
        BackToGame();
    }

    /// <summary>The login screen: from the game through the page's "login", from the saved
    /// accounts through "Use a different account".</summary>
    private LoginScreen OpenLoginScreen()
    {
        if (ScreenManager.currentScreen is AccountsScreen accounts) Press(accounts.differentAccountButton);
        else Post("""{"event":"login"}""");
        Until(() => ScreenManager.currentScreen is LoginScreen, "the login screen");
        Frames(FadeFrames);
        return (LoginScreen)ScreenManager.currentScreen!;
    }

    /// <summary>One of the e-mail logins the walk connected, typed into the e-mail login.</summary>
    private void LoginWithEmail(int index)
    {
        var (email, password) = Truth.Emails[index % Truth.Emails.Count];
        var login = OpenLoginScreen();
        Press(login.emailButton);
        var popup = UntilOpen<LoginWithEmail>("the e-mail login");
        Type(popup.emailText, email);
        Type(popup.passwordText, password);
        Press(popup.loginButton);
        Until(() => ScreenManager.currentScreen is GameScreen || popup.IsDestroyed || !popup.loginButton.Busy, "the e-mail login");
        if (ScreenManager.currentScreen is GameScreen) return;
        Report.Note("the e-mail login of " + email + " did not go through");
        BackToGame();
    }

    /// <summary>Facebook or Google from the login screen: the sandbox's account picker, its
    /// <paramref name="choice"/>-th test user or its cancel.</summary>
    private void LoginWithSocial(string vendor, string choice)
    {
        var login = OpenLoginScreen();
        Press(vendor == "Facebook" ? login.facebookButton : login.googleButton);
        AccountPickerSheet? picker = null;
        Until(() => (picker = Picker(vendor)) is not null || !login.loggingIn, vendor + "'s account picker");
        if (picker is not null) Answer(picker, choice);
        Until(() => ScreenManager.currentScreen is GameScreen || !login.loggingIn, "the " + vendor + " login");
        if (ScreenManager.currentScreen is GameScreen) return;
        AnswerDialogs("the " + vendor + " login");
        BackToGame();
    }

    // ---- connecting login methods ---------------------------------------------------------------

    /// <summary>The connect-account screen's e-mail: a new address and password for the player.</summary>
    private void ConnectEmail()
    {
        var screen = OpenConnectScreen();
        var email = "walker" + Report.Seed + "-" + ++Truth.EmailsTried + "@korvali.example";
        Press(screen.emailButton);
        var popup = UntilOpen<ConnectEmail>("the connect e-mail popup");
        Type(popup.emailText, email);
        Type(popup.passwordText, Password);
        Press(popup.connectButton);
        Until(() => Live<AbstractDialog>().Any(d => d.state == DialogState.Opened) || (!popup.connectButton.Busy && ScreenManager.currentScreen is ConnectAccountScreen),
            "the answer to connecting " + email);
        AnswerDialogs("connecting " + email);
        Until(() => ScreenManager.currentScreen is GameScreen || !popup.connectButton.Busy, "the end of connecting " + email);
        if (device.Records.UserWithEmail(email) is not null) Truth.Emails.Add((email, Password));
        BackToGame();
    }

    /// <summary>The connect-account screen's Facebook or Google, with the picker's test user.</summary>
    private void ConnectSocial(string vendor, int user)
    {
        var screen = OpenConnectScreen();
        Press(vendor == "Facebook" ? screen.facebookButton : screen.googleButton);
        AccountPickerSheet? picker = null;
        Until(() => (picker = Picker(vendor)) is not null || !LoginScreenServices.flows.loggingIn, vendor + "'s account picker");
        if (picker is not null) Answer(picker, Number(user));
        Until(() => Live<AbstractDialog>().Any(d => d.state == DialogState.Opened) || !LoginScreenServices.flows.loggingIn, "the answer to connecting " + vendor);
        AnswerDialogs("connecting " + vendor);
        BackToGame();
    }

    private ConnectAccountScreen OpenConnectScreen()
    {
        Post("""{"event":"connectAccount"}""");
        Until(() => ScreenManager.currentScreen is ConnectAccountScreen, "the connect-account screen");
        Frames(FadeFrames);
        return (ConnectAccountScreen)ScreenManager.currentScreen!;
    }

    private AccountPickerSheet? Picker(string vendor) => Live<AccountPickerSheet>().FirstOrDefault(s => s.Look.VendorName == vendor);

    /// <summary>Clicks the test user's row of the picker, or cancels it with the back key.</summary>
    private void Answer(AccountPickerSheet picker, string choice)
    {
        Frames(FadeFrames);
        if (choice == "cancel")
        {
            Host.PressBack();
            Frame();
            return;
        }
        var row = int.Parse(choice, CultureInfo.InvariantCulture) % picker.Users.Count;
        var bounds = picker.RowBounds(row);
        Host.Click(bounds.MidX, bounds.MidY);
        Frame();
        // A press that missed the row leaves the picker open; a picker answers only once.
        if (Engine.Scene.SceneObject.IsAlive(picker) && !picker.IsDestroying) picker.Choose(picker.Users[row]);
    }

    /// <summary>Reads and closes the dialogs the flow shows (connected, refused, failed).</summary>
    private void AnswerDialogs(string flow)
    {
        foreach (var dialog in Live<AbstractDialog>().Where(d => d.state == DialogState.Opened))
        {
            Frames(FadeFrames);
            Report.Note(flow + ": \"" + dialog.dialogText.Text + "\"");
            Press(dialog.firstButton);
        }
    }

    // ---- ads and the store -----------------------------------------------------------------------

    /// <summary>The page's "playRewarded": the ads sandbox's test video, watched to its end and
    /// closed (the reward comes before the close), or skipped.</summary>
    private void WatchVideo(bool watch)
    {
        var view = ShellRun.GameView!;
        var from = view.EvaluatedScripts.Count;
        var watcher = device.Watch.Now();
        Post("""{"event":"playRewarded","placement":"daily_bonus"}""");
        Until(() => Shell.Ads.OpenSheet is not null || PageGot(view, from, "rewardedVideoNotLoaded", "rewardedVideoFailed"), "the rewarded ad");
        var sheet = Shell.Ads.OpenSheet;
        if (sheet is null)
        {
            Report.Note("no rewarded ad showed");
            return;
        }
        Frames(FadeFrames);
        if (!watch)
        {
            Until(() => sheet.SkipBounds is not null, "the ad's skip button");
            Host.Click(sheet.SkipBounds!.Value.MidX, sheet.SkipBounds.Value.MidY);
            Until(() => Shell.Ads.OpenSheet is null, "the skipped ad to close");
            return;
        }
        Until(() => sheet.CanClose, "the end of the test video");
        if (watcher is { } player) Truth.Watch(player);
        Host.Click(sheet.CloseBounds.MidX, sheet.CloseBounds.MidY);
        Frame();
        if (Shell.Ads.OpenSheet is not null) sheet.Close();
        Until(() => Shell.Ads.OpenSheet is null, "the ad to close");
        Until(() => PageGot(view, from, "rewardedVideoEarned", "rewardedVideoFailed"), "the page to hear whether the video counts");
    }

    /// <summary>The page's "buyProduct" and the store's purchase sheet: Buy, Cancel, or Buy and
    /// the shell killed at once, before it heard of the charge.</summary>
    private void BuyPack(string choice)
    {
        var plus = choice.IndexOf('+', StringComparison.Ordinal);
        var pack = choice[..plus];
        var answer = choice[(plus + 1)..];
        var view = ShellRun.GameView!;
        var from = view.EvaluatedScripts.Count;
        var buyer = device.Watch.Now();
        Post("{\"event\":\"buyProduct\",\"productId\":\"" + pack + "\"}");
        Until(() => Shell.Store.OpenSheet is not null || PageGot(view, from, "purchaseFinished"), "the purchase sheet");
        var sheet = Shell.Store.OpenSheet;
        if (sheet is null)
        {
            Report.Note("no purchase sheet for " + pack);
            return;
        }
        Frames(FadeFrames);
        if (answer == "cancel")
        {
            Press(sheet.Cancel);
            Until(() => PageGot(view, from, "purchaseFinished"), "the page to hear of the cancel");
            return;
        }

        var known = Shell.Store.Pending.Select(p => p.transactionId).ToHashSet(StringComparer.Ordinal);
        Host.Click(sheet.Buy.Bounds.MidX, sheet.Buy.Bounds.MidY);
        // One frame: the press charges the card and records the purchase on disk; the store
        // tells the shell on a later frame.
        Host.Step();
        if (Shell.Store.OpenSheet is not null) sheet.Answer(PurchaseSheetAnswer.Bought);
        foreach (var charged in Shell.Store.Pending.Where(p => !known.Contains(p.transactionId)))
            Truth.Charges.Add(new WalkTruth.Charge(charged.transactionId, charged.productId, buyer, Report.Steps.Count));
        if (answer == "kill")
        {
            Restart();
            return;
        }
        Until(() => PageGot(view, from, "purchaseFinished"), "the page to hear of the purchase");
    }
}
