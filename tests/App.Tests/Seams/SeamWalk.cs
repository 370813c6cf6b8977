using App.Dialogs;
using App.LoginScreens;
using App.Screens;
using Engine.Hosting;
using Engine.Scene;
using Engine.UI;
using WebView.Fake;

namespace App.Tests.Seams;

/// <summary>
/// A seeded random walk over what a player does with the shell, on one device, through the
/// real start-up: the steps are picked by a <see cref="Random"/> of the seed among those the
/// player could take where the shell is (the game, or the saved accounts after a logout), each is
/// driven through the screens, sheets and page messages a player would use, and after each the
/// shell is left to settle and every invariant is checked against what the stand-in backend, the
/// store and the data folder hold (<see cref="WalkInvariants"/>). Violations are collected, not
/// thrown, so one walk shows every seam it crosses; the report holds the list that replays it.
/// </summary>
internal sealed partial class SeamWalk : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // The longest a frame waits for an answer under way before it runs anyway.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromMilliseconds(250);

    // Frames for an overlay or sheet to finish fading in before it is pressed.
    private static readonly int FadeFrames = (int)Math.Ceiling((ModalOverlay.FadeInMs + 100) / (1000.0 / 60));

    private readonly WalkDevice device = new();
    private readonly Random random;
    private readonly Action<string> log;
    private readonly WalkInvariants invariants;

    public SeamWalk(int seed, Action<string> log)
    {
        random = new Random(seed);
        this.log = log;
        Report = new WalkReport(seed);
        Truth = new WalkTruth();
        invariants = new WalkInvariants(device, Truth, Report);
    }

    public WalkReport Report { get; }

    public WalkTruth Truth { get; }

    private ShellRun Shell => device.Run ?? throw new InvalidOperationException("The shell is not running.");

    private HeadlessHost Host => Shell.Host;

    /// <summary>The first start, then <paramref name="steps"/> more picked by the seed, then a last
    /// restart after which nothing charged may be left without its grant.</summary>
    public WalkReport Run(int steps)
    {
        Walk(new WalkStep(WalkStep.Start, ConsentChoices[random.Next(ConsentChoices.Length)]));
        for (var i = 0; i < steps && Report.Aborted is null; i++) Walk(Pick());
        Finish();
        return Report;
    }

    /// <summary>Exactly these steps (as a failing walk printed them), then the last restart.</summary>
    public WalkReport Replay(IReadOnlyList<WalkStep> steps)
    {
        foreach (var step in steps)
        {
            if (Report.Aborted is not null) break;
            // The printed list ends with the closing restart; it is not taken twice.
            if (ReferenceEquals(step, steps[^1]) && step.Name == WalkStep.Restart) break;
            Walk(step);
        }
        Finish();
        return Report;
    }

    public void Dispose() => device.Dispose();

    private void Finish()
    {
        if (Report.Aborted is null) Walk(new WalkStep(WalkStep.Restart), final: true);
        log(Report.Summary());
    }

    private void Walk(WalkStep taken, bool final = false)
    {
        Report.Steps.Add(taken);
        var from = device.Ledger.Count;
        try
        {
            Take(taken);
            Settle();
        }
        catch (Exception e)
        {
            // A step that cannot finish is a finding too; the walk goes on from a fresh start.
            var why = e is WalkStuckException ? e.Message : e.GetType().Name + ": " + e.Message + " at " + e.StackTrace?.Split('\n').FirstOrDefault()?.Trim();
            Report.Violate("progress", "the step did not finish: " + why + " [last log: " + string.Join(" | ", device.Capture.Messages.TakeLast(8)) + "]");
            if (!Recover()) return;
        }
        try
        {
            invariants.Check(device.Ledger.Since(from), device.Watch.Now(), final);
        }
        catch (Exception e)
        {
            Report.Aborted = "the checks after the step failed: " + e;
        }
    }

    /// <summary>After a step that did not finish the walk goes on from a fresh start of the shell,
    /// if one works.</summary>
    private bool Recover()
    {
        try
        {
            Report.Note("the walk goes on after a restart");
            KillAndStart();
            UntilGameOrConsent();
            if (CurrentSplash is { } splash && splash.consentSubscreen.ActiveSelf) ChooseConsent(Truth.ConsentChoice == false ? "deny" : "accept");
            UntilGame();
            Settle();
            return true;
        }
        catch (Exception e)
        {
            Report.Aborted = "no fresh start after a step that did not finish: " + e.Message;
            return false;
        }
    }

    // ---- frames ---------------------------------------------------------------------------------

    /// <summary>One frame. While a request is under way and nothing has come back, the frame waits
    /// for the answer instead of running on: the frame clock then moves the same on any machine.</summary>
    private void Frame()
    {
        var ledger = device.Ledger;
        ledger.activity.Reset();
        if (ledger.InFlight > 0 && !Host.Scheduler.HasPendingWork) ledger.activity.Wait(AnswerWait);
        Host.Step();
        if (ledger.InFlight == 0) device.RetryClock.Advance(TimeSpan.FromMilliseconds(500));
        Shell.Tick();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    private void Until(Func<bool> condition, string what)
    {
        var deadline = Environment.TickCount64 + (long)Patience.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new WalkStuckException("still waiting for " + what + " on " + Describe(ScreenManager.currentScreen));
            Frame();
        }
    }

    /// <summary>The shell at rest on the game or the saved accounts, with nothing under way for half
    /// a second of frames: no answer awaited, no posted work, no ad event on its way. A dialog
    /// nobody expects is noted and answered, never with "yes".</summary>
    private void Settle()
    {
        var quiet = 0;
        Until(() =>
        {
            foreach (var dialog in Live<AbstractDialog>().Where(d => d.state == DialogState.Opened))
            {
                Report.Note("a dialog nobody expected: \"" + dialog.dialogText.Text + "\"");
                if (dialog is Dialog { secondButton.ActiveSelf: true } question) question.OnClickSecond();
                else dialog.OnClickFirst();
            }
            var idle = ScreenManager.currentScreen is GameScreen or AccountsScreen
                && device.Ledger.InFlight == 0 && !Host.Scheduler.HasPendingWork && Shell.Ads.WhenDelivered().IsCompleted;
            quiet = idle ? quiet + 1 : 0;
            return quiet >= 30;
        }, "the shell to settle");
    }

    private T[] Live<T>() where T : SceneObject =>
        Host.Scene.All().OfType<T>().Where(o => SceneObject.IsAlive(o) && !o.IsDestroying).ToArray();

    /// <summary>Presses a widget as a player does: once it shows, with a click on its middle.</summary>
    private void Press(Widget widget, int settleFrames = 2)
    {
        Until(() => widget.IsVisible && widget.Interactable, widget.Name + " to show");
        Frames(2);
        Host.Click(widget.Bounds.MidX, widget.Bounds.MidY);
        Frames(settleFrames);
    }

    private void Type(Engine.UI.TextInput field, string text)
    {
        Host.UiInput.Focus(field);
        Host.TypeText(text);
        Frame();
    }

    private T UntilOpen<T>(string what) where T : SceneObject
    {
        T? found = null;
        Until(() => (found = Live<T>().FirstOrDefault()) is not null, what);
        Frames(FadeFrames);
        return found!;
    }

    /// <summary>The page posts one of its events, as the demo game's buttons do.</summary>
    private void Post(string message)
    {
        var view = ShellRun.GameView ?? throw new WalkStuckException("no game page to post " + message + " from");
        view.PostMessage(message);
        Frame();
    }

    private static bool PageGot(FakeWebView view, int from, params string[] calls) =>
        view.EvaluatedScripts.Skip(from).Any(s => calls.Any(c => s.Contains(c, StringComparison.Ordinal)));

    private static SplashScreen? CurrentSplash => ScreenManager.currentScreen as SplashScreen;

    private void UntilGame() => Until(() => ScreenManager.currentScreen is GameScreen && ShellRun.GameView is not null, "the game");

    private void UntilGameOrConsent() =>
        Until(() => ScreenManager.currentScreen is GameScreen || CurrentSplash is { consentSubscreen.ActiveSelf: true }, "the game or the consent view");

    private void KillAndStart()
    {
        device.Run?.Kill();
        device.Start();
        Frame();
    }

    /// <summary>Back to the game from a login or connect screen a step ended on.</summary>
    private void BackToGame()
    {
        Until(() =>
        {
            if (ScreenManager.currentScreen is not (LoginScreen or ConnectAccountScreen)) return true;
            // The back key takes the popup away first, then leaves the screen.
            Host.PressBack();
            Frames(FadeFrames);
            return false;
        }, "the way back to the game");
    }

    private static string Describe(Screen? screen) => screen?.GetType().Name ?? "no screen";

    internal sealed class WalkStuckException(string message) : Exception(message);
}
