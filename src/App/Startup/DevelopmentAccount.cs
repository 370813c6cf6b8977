using App.AccountStore;
using App.Backend;
using App.LoginFlows;
using Engine.Logging;
using Modules;

namespace App.Startup;

/// <summary>
/// The account step of the development start: the active saved account is confirmed with the
/// backend, or, when there is none or the backend does not know it, an anonymous account is made
/// and saved as the active one. The backend client then carries that account's token, so the
/// account screens' requests are made as that player, and the page is loaded again with the
/// account's session cookie, so it plays as that player too. A backend that cannot be reached is logged
/// and leaves everything as it was.
/// </summary>
public static class DevelopmentAccount
{
    public static async Task EnsureAsync()
    {
        try
        {
            var answer = await Restore();
            if (answer is null)
            {
                answer = await ServerApi.CreateUser(UUID.uuid, Login.GetSystemLangCode(), Consent.consent, null);
                if (answer is not { result: true } || string.IsNullOrEmpty(answer.access_token) || string.IsNullOrEmpty(answer.uuid))
                {
                    Log.Warning("Development start: the backend made no account - " + (answer?.error ?? "no answer"));
                    return;
                }
                var account = Accounts.AddOrUpdate(answer, music: true, notification: true);
                UUID.uuid = answer.uuid;
                account.active = true;
                Log.Info("Development start: made the backend account " + account.name + " [ID " + account.id_user + "]");
            }
            ServerApi.SetBearerToken(answer.access_token!);
            // The page opened before this account's session cookie was in the jar; loading it again
            // hands the cookie over, so the page plays as the account the backend calls are made
            // for (the coins its rewarded videos earn show there).
            App.Screens.ScreenManager.gameScreen?.UpdateAccessToken();
        }
        catch (Exception e)
        {
            // A helper of the development path: whatever went wrong, the shell carries on without it.
            Log.Warning("Development start: no backend account (" + e.Message + ")");
        }
    }

    private static async Task<LoginResponse?> Restore()
    {
        if (Accounts.activeAccount is not { } active) return null;
        var answer = await ServerApi.ExistUserWithUID(active);
        if (answer is not { result: true } || string.IsNullOrEmpty(answer.access_token)) return null;
        active.Update(answer);
        UUID.uuid = active.uuid;
        Log.Info("Development start: restored the backend account " + active.name + " [ID " + active.id_user + "]");
        return answer;
    }
}
