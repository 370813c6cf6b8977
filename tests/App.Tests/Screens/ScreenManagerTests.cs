/*
 * Checks how ScreenManager.ReplaceScreen switches screens: ordinary screens are destroyed when
 * left, while the game screen is only hidden and used again. Most tests start a ShellFixture, swap
 * the Game template for a counting one, switch screens and step the host, because destruction
 * takes effect on a later frame. The manager and its current and game screens are read through
 * static members, so a test that needs no manager simply builds no shell.
 */
using App.Screens;
using Engine.Hosting;
using Engine.Logging;
using Engine.Resources;
using Engine.Scene;
using Microsoft.Extensions.Logging;
using WebView.Fake;

namespace App.Tests.Screens;

public class ScreenManagerTests
{
    // Each game screen gets an in-memory web view of its own: nothing falls back to one by itself.
    private sealed class CountingGameScreen() : GameScreen(new FakeWebView(GameHost.Current) { CompleteLoads = true })
    {
        // Counts the calls made by the manager; the base method still runs, so the screen behaves
        // as a normal game screen.
        public int Activations { get; private set; }

        public int Deactivations { get; private set; }

        public override void OnScreenActive()
        {
            Activations++;
            base.OnScreenActive();
        }

        public override void OnScreenInactive()
        {
            Deactivations++;
            base.OnScreenInactive();
        }
    }

    /// <summary>
    /// Takes over the Game template, so it is called once the shell exists. The returned list
    /// starts empty and grows by one each time the manager builds a game screen, which lets a test
    /// tell reuse from a new build.
    /// </summary>
    private static List<CountingGameScreen> UseCountingGameScreens()
    {
        var made = new List<CountingGameScreen>();
        Resources.Templates.Register(nameof(ScreenType.Game), () =>
        {
            var screen = new CountingGameScreen();
            made.Add(screen);
            return screen;
        });
        return made;
    }

    [Fact]
    public void The_start_up_scene_shows_the_splash_and_runs_for_a_hundred_frames()
    {
        using var shell = new ShellFixture();
        Assert.Same(shell.Manager, ScreenManager.instance);
        Assert.IsType<SplashScreen>(ScreenManager.currentScreen);
        Assert.Null(ScreenManager.gameScreen);

        shell.Host.Step(100);

        Assert.Equal(100, shell.Host.FrameCount);
        Assert.Equal(1, BackButtonController.instance!.listenerCount);
        // The current screen hangs under the manager itself, not directly in the scene.
        Assert.Same(shell.Manager, ScreenManager.currentScreen!.Parent);
    }

    [Fact]
    public void Two_switches_to_the_game_make_one_game_screen()
    {
        using var shell = new ShellFixture();
        var made = UseCountingGameScreens();
        using var capture = LogCapture.Start();

        var first = ScreenManager.ReplaceScreen(ScreenType.Game);
        shell.Host.Step();
        var second = ScreenManager.ReplaceScreen(ScreenType.Game);

        Assert.Single(made);
        Assert.Same(first, second);
        Assert.Same(made[0], ScreenManager.gameScreen);
        // The second switch goes to the screen that is already current, yet it activates it again:
        // one build, two activations.
        Assert.Equal(2, made[0].Activations);
        Assert.Equal(2, capture.Count("Loading Game screen"));
        shell.Host.Step();
        // Passes both when the splash has left the children and when it is still listed but dead.
        Assert.False(SceneObject.IsAlive(ScreenManager.instance!.Children.OfType<SplashScreen>().FirstOrDefault()));
    }

    [Fact]
    public void Leaving_the_game_hides_it_and_coming_back_shows_the_same_page()
    {
        using var shell = new ShellFixture();
        var made = UseCountingGameScreens();
        ScreenManager.ReplaceScreen(ScreenType.Game);
        shell.Host.Step();

        var login = ScreenManager.ReplaceScreen(ScreenType.Login);
        shell.Host.Step();
        Assert.Equal(ScreenType.Login, login!.screenType);
        Assert.Equal(1, made[0].Deactivations);
        // Leaving turns the web view off but keeps the object alive, so the page is still there to
        // come back to.
        Assert.False(made[0].webViewVisible);
        Assert.True(SceneObject.IsAlive(made[0]));

        ScreenManager.ReplaceScreen(ScreenType.Game);
        shell.Host.Step();
        Assert.Single(made);
        Assert.True(made[0].webViewVisible);
        // Login gets no such treatment: it is destroyed as soon as the game returns.
        Assert.False(SceneObject.IsAlive(login));
    }

    [Fact]
    public void Switches_between_other_screens_destroy_the_old_one_and_leave_the_game_alone()
    {
        using var shell = new ShellFixture();
        var made = UseCountingGameScreens();
        ScreenManager.ReplaceScreen(ScreenType.Game);
        ScreenManager.ReplaceScreen(ScreenType.Login);
        shell.Host.Step();
        // Taken after the game was left, so that only the switch from Login to Accounts below can
        // change the counts.
        var (activations, deactivations) = (made[0].Activations, made[0].Deactivations);

        var login = ScreenManager.currentScreen;
        var accounts = ScreenManager.ReplaceScreen(ScreenType.Accounts);
        shell.Host.Step();

        Assert.False(SceneObject.IsAlive(login));
        Assert.Same(accounts, ScreenManager.currentScreen);
        Assert.Equal((activations, deactivations), (made[0].Activations, made[0].Deactivations));
    }

    [Fact]
    public void A_destroyed_game_screen_counts_as_empty_from_the_next_frame_and_a_new_one_is_made()
    {
        using var shell = new ShellFixture();
        var made = UseCountingGameScreens();
        ScreenManager.ReplaceScreen(ScreenType.Game);
        shell.Host.Step();

        // What the page's logout does: destroy the game screen, then go to the splash in the same frame.
        made[0].Destroy();
        // The destroyed screen still counts as the current one within this frame, so the switch
        // deactivates it once as usual.
        ScreenManager.ReplaceScreen(ScreenType.Splash);
        Assert.Equal(1, made[0].Deactivations);
        // Destroy only marks the object; the slot reads as empty after the next step, and not
        // before.
        Assert.NotNull(ScreenManager.gameScreen);
        shell.Host.Step();
        Assert.Null(ScreenManager.gameScreen);

        ScreenManager.ReplaceScreen(ScreenType.Game);
        // With the slot empty the manager has to use the template again, so a second screen is
        // built.
        Assert.Equal(2, made.Count);
        Assert.Same(made[1], ScreenManager.gameScreen);
    }

    [Fact]
    public void A_missing_template_logs_and_leaves_no_current_screen()
    {
        using var shell = new ShellFixture();
        // Removed after the shell has started, so that the lookup of this one screen fails.
        Resources.Templates.Unregister(nameof(ScreenType.Accounts));
        using var capture = LogCapture.Start();

        var result = ScreenManager.ReplaceScreen(ScreenType.Accounts);

        Assert.Null(result);
        // The old screen has already been given up when the template turns out to be missing, so
        // the splash does not stay current.
        Assert.Null(ScreenManager.currentScreen);
        Assert.True(capture.Contains("Accounts not found", LogLevel.Error));

        // The next switch copes with the empty current screen.
        Assert.NotNull(ScreenManager.ReplaceScreen(ScreenType.Login));
    }

    [Fact]
    public void Without_a_manager_a_switch_logs_and_changes_nothing()
    {
        // No shell is built here, so the test relies on earlier tests having left no manager
        // instance behind.
        using var capture = LogCapture.Start();
        Assert.Null(ScreenManager.ReplaceScreen(ScreenType.Login));
        // The loading line comes before the check for a manager, so it is logged even though
        // nothing is loaded.
        Assert.Equal(["Loading Login screen", "ScreenManager instance not found"], capture.Messages);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        using var shell = new ShellFixture();
        var second = shell.Host.Scene.Add(new ScreenManager());
        // The extra manager is gone after one step, and the static instance still points at the
        // first.
        shell.Host.Step();
        Assert.False(SceneObject.IsAlive(second));
        Assert.Same(shell.Manager, ScreenManager.instance);
    }

    [Fact]
    public void A_game_screen_as_initial_screen_is_the_game_screen_and_is_activated()
    {
        // A bare host is used instead of the shell, because the manager must have its child and
        // initial screen set before the scene loads.
        using var host = new Engine.Hosting.HeadlessHost();
        var manager = new ScreenManager();
        var game = manager.AddChild(new CountingGameScreen());
        manager.initialScreen = game;
        host.Scene.Load(manager, new BackButtonController());

        Assert.Same(game, ScreenManager.gameScreen);
        // No switch and no step took place: loading the scene alone has to adopt and activate the
        // initial screen.
        Assert.Equal(1, game.Activations);
    }
}
