/*
 * Opens one native view at a time, by name, for tests that look at its layout. Open either
 * replaces the current screen, adds a splash view to the scene or starts a dialog; dialog texts
 * are translated at that moment, so the language has to be set first. The caller then steps the
 * host, walks the widgets with Live and ends with Forget.
 */
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginFlows;
using App.Popups;
using App.Screens;
using App.Screens.Splash;
using App.Tests.Screens.Splash;
using Engine.Hosting;
using Engine.Scene;
using Modules.Localization;

namespace App.Tests.Looks;

/// <summary>Every native screen, popup and dialog of the shell, each opened on a host that runs the
/// start-up scene, in the language that is current.</summary>
public static class NativeScreens
{
    /// <summary>
    /// Each name needs a case in Open, which throws for an unknown one. NativeTextFitTests crosses
    /// the names with the languages: 17 names in 6 languages give 102 cases.
    /// </summary>
    public static readonly string[] Names =
    [
        "consent", "data-settings", "force-update", "login", "accounts", "connect-account",
        "login-email", "connect-email", "forgot-password", "forget-linked", "forget-anonymous",
        "disconnect", "error", "connection-lost", "loading-bar", "att-preprompt", "att-preprompt-v1",
    ];

    /// <summary>
    /// A code is also the file name of its table, so "pt_BR" is read from pt_BR.json.
    /// </summary>
    public static readonly string[] Languages = ["en", "de", "es", "fr", "pt", "pt_BR"];

    /// <summary>Opens <paramref name="name"/> on <paramref name="host"/> (which runs the start-up scene).</summary>
    public static void Open(GameHost host, string name)
    {
        switch (name)
        {
            case "consent":
            case "data-settings":
            case "force-update":
                OpenSplashView(host, name);
                return;
            case "login": ScreenManager.ReplaceScreen(ScreenType.Login); return;
            case "connect-account": ScreenManager.ReplaceScreen(ScreenType.ConnectAccount); return;
            case "att-preprompt":
                Modules.AppLocalData.instance = new Modules.AppLocalData(2, 3);
                ScreenManager.ReplaceScreen(ScreenType.ATTPreprompt);
                return;
            case "att-preprompt-v1":
                // The stored variant 1 shows the layout that asks outright.
                Modules.AppLocalData.instance = new Modules.AppLocalData(2, 1);
                ScreenManager.ReplaceScreen(ScreenType.ATTPreprompt);
                return;
            case "accounts":
                SaveAccount("41", "Mara Lindqvist", "mara@korvali.example", 27);
                // The second account is marked active and the third has an empty e-mail address,
                // so the list is laid out with filled and empty rows.
                SaveAccount("42", "Tomás Ferreira", "tomas.ferreira@korvali.example", 9).active = true;
                SaveAccount("43", "Guest manager", "", 2);
                ScreenManager.ReplaceScreen(ScreenType.Accounts);
                return;
            // The task is discarded here and in the dialogs below, so Open returns while the
            // dialog is still showing.
            case "login-email": _ = LoginWithEmail.Show(); return;
            case "connect-email": _ = ConnectEmail.Show(); return;
            case "forgot-password": _ = ForgotPassword.Show("mara.korvali.example"); return;
            case "forget-linked":
                _ = Dialog.Show(Localization.Translate(LogoutJSEvent.forgetLinkedKey), Localization.Translate(LogoutJSEvent.forgetKey), Localization.Translate(LogoutJSEvent.cancelKey));
                return;
            case "forget-anonymous":
                _ = Dialog.Show(Localization.Translate(LogoutJSEvent.forgetAnonymousKey), Localization.Translate(LogoutJSEvent.forgetKey), Localization.Translate(LogoutJSEvent.cancelKey));
                return;
            case "disconnect":
                _ = Dialog.Show(Localization.Translate("disconnect-conf"), Localization.Translate("yes"), Localization.Translate("no"));
                return;
            case "error":
                _ = ErrorDialog.Show("Google", Localization.Translate("bad-login"), Localization.Translate("close"), "");
                return;
            case "connection-lost": ConnectionLost.Show(null, null); return;
            // Nothing completes this source's task, so the bar has no end to wait for and stays
            // up.
            case "loading-bar": _ = LoadingBar.ShowBar(new TaskCompletionSource().Task); return;
        }
        throw new ArgumentException("No native screen is called " + name, nameof(name));
    }

    private static void OpenSplashView(GameHost host, string name)
    {
        if (name == "force-update")
        {
            host.Scene.Add(new ForceUpdate()).SetActive(true);
            return;
        }
        var consent = host.Scene.Add(new ConsentView());
        ConsentTexts.FillAll(consent);
        consent.SetActive(true);
        // Both names build the same consent view; only "data-settings" goes on to open the panel
        // inside it.
        if (name != "data-settings") return;
        consent.manageDataSettings.SetActive(true);
        consent.manageDataSettings.ShowChoice(false);
    }

    /// <summary>
    /// The uuid is derived from the id, "41" giving "uuid-41", which keeps the saved accounts
    /// distinct.
    /// </summary>
    private static Account SaveAccount(string id, string name, string email, long level) =>
        Accounts.AddOrUpdate(new LoginResponse { id_user = id, name = name, email = email, level = level, uuid = "uuid-" + id }, true, true);

    /// <summary>Clears what <see cref="Open"/> left behind in the process-wide state.</summary>
    public static void Forget()
    {
        // Templates and saved accounts are static and outlive the host, so without this the next
        // case would start with them. Call it in a finally block to cover failing cases too.
        Engine.Resources.Resources.Templates.Clear();
        Accounts.Forget();
    }

    /// <summary>The live widgets of the scene, deepest last.</summary>
    public static IEnumerable<SceneObject> Live(GameHost host) =>
        host.Scene.Roots.ToArray().SelectMany(r => r.Descendants().Prepend(r)).Where(SceneObject.IsAlive);
}
