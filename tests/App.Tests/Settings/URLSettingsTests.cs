/*
 * Covers how URLSettings arrives at its addresses: it picks a web and backend pair by environment,
 * appends fixed paths to these two bases, and loads the shared instance from a resource. Two
 * private subclasses override virtual members, so composition and environment choice are tested
 * without that resource. Tests that read the shared instance call Reset first to have it loaded
 * anew, and the one that redirects the global resource root puts it back afterwards.
 */
using App.Settings;
using Engine.Logging;
using Microsoft.Extensions.Logging;

namespace App.Tests.Settings;

public class URLSettingsTests
{
    /// <summary>
    /// Replaces both base addresses outright, so the environment and its stored pairs play no part
    /// in the composed addresses.
    /// </summary>
    private sealed class FixedSettings(string web, string backend) : URLSettings
    {
        public override string webURL => web;

        public override string backendURL => backend;
    }

    private const string W = "https://web.example";
    private const string B = "https://api.example";

    public static TheoryData<string, Func<URLSettings, string>, string> Compositions => new()
    {
        { "setAccessTokenURL", s => s.setAccessTokenURL, W + "/set-login/" },
        { "homepageURL", s => s.homepageURL, W + "/" },
        { "homepageURL2", s => s.homepageURL2, W + "/#/" },
        { "gameRulesURL", s => s.gameRulesURL, W + "/login?rules=true" },
        { "logoutURL", s => s.logoutURL, W + "/api/logout" },
        { "afterLogoutURL", s => s.afterLogoutURL, W + "/after-logout" },
        { "attResultURL", s => s.attResultURL, W + "/api/resultATT" },
        { "attPrepromptResultURL", s => s.attPrepromptResultURL, W + "/api/prePromptResultATT" },
        { "packIdsListURL", s => s.packIdsListURL, B + "/api/getPacks?platform=Android" },
        { "iapValidationURL", s => s.iapValidationURL, B + "/api/paymentVerification" },
        { "getAdsConfigURL", s => s.getAdsConfigURL, B + "/api/videoAds/getConfig" },
        { "requestLostPasswordPath", s => s.requestLostPasswordPath, "api/requestLostPassword" },
        { "startVideoPath", s => s.startVideoPath, "actionVideoAds/startVideoMobile" },
        { "endVideoPath", s => s.endVideoPath, "actionVideoAds/endVideo" },
    };

    [Theory]
    [MemberData(nameof(Compositions))]
    public void Derived_addresses_are_plain_concatenations(string name, Func<URLSettings, string> accessor, string expected)
    {
        Assert.True(accessor(new FixedSettings(W, B)) == expected, $"{name}: {accessor(new FixedSettings(W, B))}");
    }

    [Fact]
    public void New_window_patterns_are_joined_into_one_alternation()
    {
        var settings = new URLSettings();
        Assert.Equal(@"(^((?!korvali).)*$|\/license|\/privacy-policy)", settings.GetNewWindowPattern());

        settings.newWindowPatterns = ["only"];
        Assert.Equal("(only)", settings.GetNewWindowPattern());

        settings.newWindowPatterns = [];
        Assert.Equal("()", settings.GetNewWindowPattern());
    }

    [Fact]
    public void The_default_new_window_pattern_sends_foreign_and_policy_pages_out()
    {
        // The first alternative matches an address that contains "korvali" nowhere, such as the
        // example.org page. The other two find "/license" or "/privacy-policy" anywhere. The home
        // page contains the name and neither path, so nothing matches.
        var pattern = new System.Text.RegularExpressions.Regex(new URLSettings().GetNewWindowPattern());
        Assert.Matches(pattern, "https://example.org/page");
        Assert.Matches(pattern, "https://www.korvali.com/license");
        Assert.DoesNotMatch(pattern, "https://www.korvali.com/#/home");
    }

    [Fact]
    public void The_shipped_record_points_the_active_pair_at_the_local_stand_in()
    {
        URLSettings.Reset();
        var settings = URLSettings.instance;
        Assert.NotNull(settings);
        Assert.Equal(ShellEnvironment.UAT, settings.environment);
        Assert.Equal(settings.uatWebUrl, settings.webURL);
        Assert.Equal(settings.uatBackendUrl, settings.backendURL);
        Assert.StartsWith("http://korvali.localhost:", settings.webURL, StringComparison.Ordinal);
        Assert.NotEqual(new Uri(settings.webURL).Port, new Uri(settings.backendURL).Port);
        // A loaded instance is kept, so a second read gives the same object.
        Assert.Same(settings, URLSettings.instance);
        // Defaults survive for fields the asset leaves out.
        Assert.Equal("api/existUserWhitUID", settings.existUserWithUid);
    }

    [Fact]
    public void A_missing_asset_logs_an_error_yields_empty_and_is_retried()
    {
        var root = Engine.Resources.Resources.Root;
        // The new GUID in the name makes sure that no such folder exists.
        Engine.Resources.Resources.Root = Path.Combine(Path.GetTempPath(), "no-resources-" + Guid.NewGuid().ToString("N"));
        URLSettings.Reset();
        try
        {
            using var capture = LogCapture.Start();
            // A failed load is not remembered: each of the two reads tries again and logs its own
            // error, hence the count of two.
            Assert.Null(URLSettings.instance);
            Assert.Null(URLSettings.instance);
            Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Could not load URLSettings from Resources"));
        }
        finally
        {
            // The root is restored before the Reset, so that the read after this block loads from
            // the real resources and shows that the failures left nothing behind.
            Engine.Resources.Resources.Root = root;
            URLSettings.Reset();
        }
        Assert.NotNull(URLSettings.instance);
    }

    [Theory]
    [InlineData(ShellEnvironment.QA, "https://qa.web", "https://qa.api")]
    [InlineData(ShellEnvironment.UAT, "https://uat.web", "https://uat.api")]
    [InlineData(ShellEnvironment.Live, "https://live.web", "https://live.api")]
    public void The_environment_picks_its_pair(ShellEnvironment environment, string web, string backend)
    {
        // All six addresses differ, so a wrong environment or a swapped web and backend address
        // would show.
        var settings = new EnvironmentSettings(environment);
        settings.qaWebUrl = "https://qa.web";
        settings.uatWebUrl = "https://uat.web";
        settings.liveWebUrl = "https://live.web";
        settings.qaBackendUrl = "https://qa.api";
        settings.uatBackendUrl = "https://uat.api";
        settings.liveBackendUrl = "https://live.api";
        Assert.Equal((web, backend), (settings.webURL, settings.backendURL));
    }

    /// <summary>
    /// Fixes only the environment and leaves the choice of the pair to URLSettings itself.
    /// </summary>
    private sealed class EnvironmentSettings(ShellEnvironment chosen) : URLSettings
    {
        public override ShellEnvironment environment => chosen;
    }
}
