/*
 * Switches the language, then checks a connection failure's button and the text for an unknown
 * refusal key against fixed translations.
 */
using App.Dialogs;
using App.Popups;
using Modules.Localization;

namespace App.Tests.Dialogs;

/// <summary>What the shell writes into its own dialogs, not passed in by a page or the backend,
/// reads in the player's language.</summary>
public sealed class NativeTextLanguageTests
{
    public static TheoryData<string, string, string> Languages => new()
    {
        { "de", "OK", "Etwas ist schiefgelaufen. Bitte versuche es erneut." },
        { "es", "Aceptar", "Algo ha salido mal. Inténtalo de nuevo." },
        { "fr", "OK", "Une erreur est survenue. Veuillez réessayer." },
        { "pt", "OK", "Ocorreu um erro. Tente novamente." },
        { "pt_BR", "OK", "Algo deu errado. Tente novamente." },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_failure_told_once_and_an_unknown_refusal_read_in_the_players_language(string language, string okButton, string unknownError)
    {
        using var f = new DialogFixture();
        // Must follow the fixture, whose constructor sets English.
        Localization.SetLanguage(language);

        // An already failed task stands for the lost connection; Settle then lets the dialog
        // finish fading in.
        _ = ConnectionLost.HandleOnce(Task.FromException(new HttpRequestException("refused")));
        f.Settle();

        Assert.Equal(okButton, Assert.Single(f.Live<ConnectionLost>()).firstButton.Text);
        // A key with no text of its own must give the general failure message in the current
        // language, not the key itself.
        Assert.Equal(unknownError, ForgotPassword.FailureText("no-such-key"));
    }
}
