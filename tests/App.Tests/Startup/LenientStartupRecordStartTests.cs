using System.Text.RegularExpressions;
using App.AccountStore;
using App.Backend;
using App.Dialogs;
using App.Screens;
using Microsoft.Extensions.Logging;
using Modules;
using Tests.Shared;

namespace App.Tests.Startup;

/// <summary>The start with a start-up record that has members missing, of the wrong type, or an
/// unreadable minimum version: it plays on with the defaults and says what it ignored. The record
/// comes from a loopback server of the test; every other call goes to the stand-in.</summary>
public sealed partial class LenientStartupRecordStartTests
{
    // the answers "api/init" gives in turn, consent view shown, members warned about
    public static TheoryData<string[], bool, string[]> Records => new()
    {
        {
            ["""{"result":"yes","datetime_vop":"1735689600","datetime":[1],"ios145":"x","ios14":{},"att_place":"first","att_version":2.5,"ios_version":7,"android_version":"1.x"}"""],
            false,
            ["result", "datetime", "ios145", "ios14", "att_place", "att_version", "ios_version"]
        },
        { ["{}"], false, [] },
        { ["""{"android_version":null,"datetime_vop":null,"att_place":null}"""], false, [] },
        // The terms time is read from a string too: newer terms than the consent ask again.
        { ["""{"datetime_vop":"1735689601","android_version":"1.0.0"}"""], true, [] },
        // An answer that is no object is a failed request: retried through the dialog.
        { ["[]", """{"datetime_vop":1735689600,"att_place":2,"android_version":{"min":"9.0"}}"""], false, ["android_version"] },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_start_plays_on_with_the_defaults_of_unusable_members(string[] answers, bool consentView, string[] warned)
    {
        using var f = new StartupFixture();
        StartupFixture.GiveValidConsent();
        var created = f.Login.Host.Run(ServerApi.CreateUser(Guid.NewGuid().ToString(), "en", Consent.consent, null))!;
        Accounts.AddOrUpdate(created, music: true, notification: true).active = true;
        var served = 0;
        using var records = new RawHttpServer(_ => new RawAnswer("application/json", answers[Math.Min(Interlocked.Increment(ref served), answers.Length) - 1], []));
        var transport = ServerApi.TransportFactory;
        ServerApi.TransportFactory = jar => new StartupRecordFrom(new Uri(records.BaseUrl), transport(jar));
        ServerApi.ResetClient();

        var splash = f.Start();
        if (answers.Length > 1) f.Login.Answer<ConnectionLost>();
        f.Until(() => splash.consentSubscreen.ActiveSelf || ScreenManager.currentScreen is GameScreen, "the consent view or the game");
        Assert.Equal(consentView, splash.consentSubscreen.ActiveSelf);
        if (consentView)
        {
            f.Host.Step(2);
            f.Host.Click(splash.consentSubscreen.acceptButton.Bounds.MidX, splash.consentSubscreen.acceptButton.Bounds.MidY);
        }
        f.UntilGame();

        Assert.Equal(answers.Length, records.Requests.Count);
        Assert.False(splash.forceUpdateScreen.ActiveSelf);
        Assert.Equal(created.id_user, Accounts.activeAccount!.id_user);
        var record = Assert.IsType<GameInit>(SessionData.instance.gameInit);
        Assert.Equal((record.att_place, record.att_version), (AppLocalData.instance!.att_place, AppLocalData.instance.att_version));
        Assert.Equal(warned.Order(StringComparer.Ordinal), WarnedMembers(f).Order(StringComparer.Ordinal));
        var unreadableVersion = record.android_version == "1.x";
        Assert.Equal(unreadableVersion, f.Capture.Lines.Any(l => l.Level == LogLevel.Warning
            && l.Message == "The server's minimum app version \"1.x\" is not a version number; no update is required"));
        if (warned.Contains("att_place")) Assert.Equal(1, AppLocalData.instance.att_place);
    }

    private static IEnumerable<string> WarnedMembers(StartupFixture f) =>
        f.Capture.Lines.Where(l => l.Level == LogLevel.Warning)
            .Select(l => WarnedMember().Match(l.Message))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value);

    [GeneratedRegex("^The start-up record's \"([a-z0-9_]+)\" is not ")]
    private static partial Regex WarnedMember();

    /// <summary>Sends the start-up record request to another server; everything else goes on.</summary>
    private sealed class StartupRecordFrom(Uri server, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (request.RequestUri is { } uri && uri.AbsolutePath.EndsWith("/api/init", StringComparison.Ordinal))
                request.RequestUri = new Uri(server, uri.PathAndQuery);
            return base.SendAsync(request, cancellationToken);
        }
    }
}
