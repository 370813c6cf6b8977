using Engine.Platform;
using Modules;

namespace StartupBench;

/// <summary>
/// Makes the bench's data home that of a returning player: a consent record given now (written
/// with the shell's own consent code), then one run of the shell, which signs the player in and
/// saves the account.
/// </summary>
internal static class ReturningPlayer
{
    private static readonly TimeSpan AccountPatience = TimeSpan.FromSeconds(30);

    public static void Seed(ShellCopy shell, BenchData data)
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", data.DataHome);
        AppServices.Current = new DesktopAppServices();
        Consent.GiveConsent(doNotSellData: false, useForMarketingPurposes: false,
            tosReleaseTime: DateTimeOffset.UtcNow.ToUnixTimeSeconds(), trackAcrossApps: false);

        ShellRun.Once(shell, data, after: () =>
        {
            if (!SpinWait.SpinUntil(data.HasSavedAccount, AccountPatience))
                throw new InvalidOperationException("The first run saved no account; see " + data.ShellLog);
        });
    }
}
