using App.AccountStore;
using App.Backend;
using App.Dialogs;
using Engine.Logging;

namespace App.Startup;

/// <summary>
/// The start-up's check of the saved active account with the backend. A request that fails is
/// retried through the connection-lost dialog for as long as the player retries. An answer that
/// says yes but cannot be played with (no token, or about another user) counts as failed too, so a
/// passing fault of the backend never costs the saved account; but such answers are taken only
/// <see cref="UnusableAnswerLimit"/> times: a backend that keeps sending them would hold the
/// player on the splash for good, on every start.
/// </summary>
public sealed class AccountCheck(Account account)
{
    /// <summary>How many unusable answers end the check.</summary>
    public const int UnusableAnswerLimit = 3;

    private int unusable;

    /// <summary>The backend's answer (a yes with a token for this account, or a refusal); null
    /// when the backend kept answering yes about something else.</summary>
    public async Task<LoginResponse?> Run()
    {
        var outcome = await ConnectionLost.Handle(Attempt);
        return outcome.answer;
    }

    private async Task<Outcome> Attempt()
    {
        var response = await ServerApi.ExistUserWithUID(account);
        if (Problem(response) is not { } problem) return new Outcome(response);
        unusable++;
        if (unusable < UnusableAnswerLimit) throw new InvalidDataException(problem);
        Log.Warning("The backend's answer about the saved account could not be used " + unusable + " times (" + problem + "); the account stays saved and the start goes on without it");
        return new Outcome(null);
    }

    private string? Problem(LoginResponse? response)
    {
        if (response is null) return "The backend sent no answer for the account";
        if (!response.result) return null;
        if (string.IsNullOrEmpty(response.access_token)) return "The backend accepted the account without an access token";
        // Taking such an answer would write another user's id over the saved account.
        if (!string.Equals(response.id_user, account.id_user, StringComparison.Ordinal)) return "The backend accepted the account as a different user";
        return null;
    }

    private sealed record Outcome(LoginResponse? answer);
}
