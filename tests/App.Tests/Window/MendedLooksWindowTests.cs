/*
 * Checks how a name that mixes Arabic, Latin letters and digits is shown in the account list and
 * in a dialog. The accounts are stored first, then the accounts screen is opened and its row is
 * read back. The visual order is tested on a separate text layout made with the row's font size,
 * while the dialog's order is kept only as a screenshot.
 */
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.LoginScreens;
using App.Screens;
using App.Startup;
using App.Tests.Backend;
using App.Tests.Looks;
using Engine.Hosting;
using Engine.UI;
using Modules.Localization;
using Tests.Shared;

namespace App.Tests.Window;

/// <summary>Arabic mixed with Latin names and numbers in the account list and a dialog, in a real
/// window, kept as screenshots.</summary>
public class MendedLooksWindowTests
{
    [WindowFact]
    public void Arabic_names_with_latin_words_and_numbers_read_right_to_left_in_the_account_list_and_a_dialog()
    {
        using var device = new DeviceScope();
        using var host = new WindowHost(new WindowHostOptions { Title = ShellApp.Title, Audio = false, Services = device.Services });
        try
        {
            Localization.SetLanguage("en");
            StartupScene.Load(host);
            host.Tick();
            // Stored in reading order, with the Arabic word first; the layout, not the string,
            // places the parts from right to left.
            const string arabicClub = "أسود Korvali 2024";
            Accounts.AddOrUpdate(new LoginResponse { id_user = "51", name = arabicClub, email = "asad@korvali.example", level = 12, uuid = "uuid-51" }, true, true).active = true;
            Accounts.AddOrUpdate(new LoginResponse { id_user = "52", name = "Mara Lindqvist", email = "mara@korvali.example", level = 27, uuid = "uuid-52" }, true, true);
            ScreenManager.ReplaceScreen(ScreenType.Accounts);
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "accounts-arabic-name.png"));

            // An entry can be without an account, hence the null check; Single also fails if the
            // account is listed twice.
            var row = Assert.IsType<AccountsScreen>(ScreenManager.currentScreen).entries.Single(e => e.account?.id_user == "51");
            Assert.Equal(arabicClub, row.usernameText.Text);
            // The Latin part is drawn to the left of the Arabic word that comes first in the name.
            using (var layout = Engine.Text.TextLayout.Create(arabicClub, new Engine.Text.TextStyle(row.usernameText.FontSize, Theme.TextPrimary, Engine.Text.FontWeight.Bold)))
            {
                var fragments = layout.Lines[0].Fragments;
                // Each fragment covers a range of the layout's text, so it is found by what that
                // range contains. Single requires the first Arabic letter to be in exactly one
                // fragment.
                var arabic = fragments.Single(f => layout.Text[f.Start..f.End].Contains('أ', StringComparison.Ordinal));
                var latin = fragments.Single(f => layout.Text[f.Start..f.End].Contains("Korvali", StringComparison.Ordinal));
                // In a right-to-left line the word read first has the larger X, so the Latin part
                // after it must have the smaller one.
                Assert.True(latin.X < arabic.X);
            }

            _ = Dialog.Show("مرحبا بك في Korvali FC! فاز فريقك 2:1 في الدقيقة 90.", "OK", "");
            WindowDriving.Settle(host, ModalOverlay.FadeInMs + 400);
            host.SaveWindowScreenshot(Path.Combine(RepoPaths.Screenshots, "mended", "dialog-arabic-mixed.png"));
            Assert.Single(host.Scene.All().OfType<Dialog>());
        }
        finally
        {
            NativeScreens.Forget();
        }
    }
}
