/*
 * Drives a real page's select list, alert, confirm and prompt, which the shell draws as its own
 * widgets, and checks that each answer gets back to the page's script. A local server supplies the
 * page, and the script reports every outcome through ShellBridge into the messages list. The
 * Dialog helper triggers a page dialog, waits for its box, takes a screenshot and clicks the named
 * button; the test then waits for the report before moving on. That order matters, because the
 * final assertion compares the whole list in sequence.
 */
using App.Game;
using App.Screens;
using App.Settings;
using App.Startup;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>The page's select list and dialogs in a real window, over a real Chromium page on loopback.</summary>
public class PagePopupWindowTests
{
    /// <summary>
    /// The test relies on this layout and wording: the click position comes from the select's
    /// margins and height, and the row is found by its option text. The change handler posts the
    /// option's value, so Português arrives as language:pt.
    /// </summary>
    private const string Page =
        "<!doctype html><html><head><meta charset=utf-8><style>" +
        "body{margin:0;background:#0d1b2a;color:#e8eef7;font:18px sans-serif}" +
        "h1{font-size:26px;margin:32px 24px 20px} label{display:block;margin:0 24px 8px;color:#9fb3c8}" +
        "select{margin:0 24px;width:260px;height:44px;font-size:18px;border-radius:8px;background:#1b2d45;color:#fff;border:1px solid #35507a;padding:0 10px}" +
        "p{margin:24px}</style></head><body><h1>Settings</h1><label for=language>Language</label>" +
        "<select id=language><option value=en>English</option><option value=de>Deutsch</option>" +
        "<optgroup label='Southern Europe'><option value=es>Español</option><option value=pt>Português</option><option value=it disabled>Italiano</option></optgroup>" +
        "<option value=fr>Français</option></select><p id=shown>Language: en</p>" +
        "<script>const s = document.getElementById('language');" +
        "s.addEventListener('change', () => { document.getElementById('shown').textContent = 'Language: ' + s.value; ShellBridge.postMessage('language:' + s.value); });</script>" +
        "</body></html>";

    [WindowFact]
    public void The_page_select_list_and_dialogs_are_drawn_by_the_shell_and_answer_the_page()
    {
        // Blocks on a pool thread's work, so the server's start does not need the context of the
        // waiting test.
        var server = Task.Run(() => WindowDriving.ServePageAsync(Page)).GetAwaiter().GetResult();
        var origin = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        var settings = (URLSettings.instance ?? throw new InvalidOperationException("no URLSettings")).Copy();
        settings.uatWebUrl = origin;
        URLSettings.Use(settings);
        var messages = new List<string>();
        try
        {
            using var services = new RecordingAppServices();
            using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = services });
            // Must be set before the game screen is opened below, so that the screen gets a real
            // web view.
            GameScreen.webViewFactory = GameWebView.Create;
            StartupScene.Load(host);
            var game = (GameScreen)ScreenManager.ReplaceScreen(ScreenType.Game)!;
            game.webViewObject.Callbacks.ScriptMessage += messages.Add;
            // The first page of a fresh browser can take long on a machine busy with other browsers.
            WindowDriving.Tick(host, () => game.pageFramesDrawn > 0 && !game.webViewObject.IsLoadingScreenVisible, "the page", 60_000);
            WindowDriving.Settle(host, 500);

            // The select sits at 24,102 (260x44) on the page, which fills the canvas.
            WindowDriving.Click(host, 150, 124);
            // The list opens only after the click has travelled to the page and back, so the test
            // ticks until the popup exists instead of expecting it at once.
            WindowDriving.Tick(host, () => host.Scene.All().OfType<WebView.Popups.SelectListPopup>().Any(SceneObject.IsAlive), "the select list");
            WindowDriving.Settle(host, 300);
            Shot(host, "page-select-list.png");
            // The label is only the text; its parent is the row, whose centre is clicked. Single
            // fails if the option is drawn twice.
            var row = host.Scene.All().OfType<Engine.UI.Label>().Single(l => l.Text == "Português" && SceneObject.IsAlive(l)).Parent as Engine.UI.Widget;
            WindowDriving.Click(host, row!.Bounds.MidX, row.Bounds.MidY);
            WindowDriving.Tick(host, () => messages.Contains("language:pt"), "the page's change event");

            // A page's alert blocks its script, so alert:done can be posted only after the shell's
            // OK has reached the page.
            Dialog(host, game, "alert('Your squad is ready for the match.'); ShellBridge.postMessage('alert:done')", "page-alert.png", "pageDialogOk");
            WindowDriving.Tick(host, () => messages.Contains("alert:done"), "the alert's answer");
            Dialog(host, game, "ShellBridge.postMessage('confirm:' + confirm('Sell your striker for 4.5M?'))", "page-confirm.png", "pageDialogCancel");
            WindowDriving.Tick(host, () => messages.Contains("confirm:false"), "the confirm's answer");
            // The text is left untouched and OK is clicked, so the prompt must return its default,
            // Korvali Park.
            Dialog(host, game, "ShellBridge.postMessage('prompt:' + prompt('Name your new stadium', 'Korvali Park'))", "page-prompt.png", "pageDialogOk");
            WindowDriving.Tick(host, () => messages.Contains("prompt:Korvali Park"), "the prompt's answer");
            WindowDriving.Settle(host, 300);
            Shot(host, "page-after-popups.png");
        }
        finally
        {
            URLSettings.Reset();
            GameScreen.webViewFactory = null;
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
        // Compares the complete list, so a repeated change event or a dialog answered twice fails
        // even though each wait above succeeded.
        Assert.Equal(["language:pt", "alert:done", "confirm:false", "prompt:Korvali Park"], messages);
    }

    private static void Dialog(WindowHost host, GameScreen game, string script, string shot, string answer)
    {
        // The timer lets the injected script finish first; the dialog then blocks a later task of
        // the page and not the CallJS script itself.
        game.CallJS("setTimeout(() => { " + script + " }, 0)");
        // A box from the previous call may still be fading out, so only one that is not closing
        // counts as the new dialog.
        WindowDriving.Tick(host, () => host.Scene.Roots.OfType<PageDialogBox>().Any(b => SceneObject.IsAlive(b) && !b.IsClosing), "the page dialog");
        WindowDriving.Settle(host, 500);
        Shot(host, shot);
        // Takes the last live box for the same reason: an earlier one can still be among the
        // roots. The button is found by its widget name, so the caller's answer must match that
        // name exactly.
        var button = host.Scene.Roots.OfType<PageDialogBox>().Last(SceneObject.IsAlive).Descendants().OfType<Engine.UI.Widget>().First(w => w.Name == answer);
        WindowDriving.Click(host, button.Bounds.MidX, button.Bounds.MidY);
    }

    private static void Shot(WindowHost host, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, name);
        host.SaveWindowScreenshot(path);
        Assert.True(File.Exists(path));
    }
}
