/*
 * Checks how the tracking request picks its text, reports its status and passes on the answer. The
 * localisation fixture supplies the translated text, while a nested platform double keeps the
 * request open until a test answers it. The platform api and the privacy settings are static, so
 * tests that replace them restore them in a finally block, even when an assertion fails.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;
using Modules.Tracking;
using Status = Modules.Tracking.AppTrackingTransparency.AuthorizationStatus;

namespace Modules.Tests.Tracking;

[Collection(StaticStateCollection.Name)]
public sealed class AppTrackingTransparencyTests : LocalizationFixture
{
    public AppTrackingTransparencyTests()
    {
        // Replaces the fixture's whole English table, so "hello" and the others are gone. This
        // happens before SetLanguage, so that choosing the language finds the new table.
        Resources.Add("Localization/Languages/en", Table("en", "English", ("att_text", "Translated request text")));
        Modules.Localization.Localization.SetLanguage("en");
    }

    [Fact]
    public void Without_a_platform_request_the_status_is_authorized_and_the_dialog_answers_at_once()
    {
        AppTrackingTransparency.api = null;
        var answered = 0;

        AppTrackingTransparency.ShowDialogWithResult(() => answered++);
        // A null callback has to be accepted as well; the count of 1 below comes from the first
        // call alone.
        AppTrackingTransparency.ShowDialogWithResult(null);

        Assert.Equal(Status.Authorized, AppTrackingTransparency.authorizationStatus);
        Assert.Equal(1, answered);
    }

    /// <summary>
    /// The key is the same in both rows, so the flag alone decides. With true, "att_text" is looked
    /// up and gives "Translated request text"; with false the key is ignored and the default
    /// message is shown.
    /// </summary>
    [Theory]
    [InlineData(true, "att_text", "Translated request text")]
    [InlineData(false, "att_text", "Fixed request text")]
    public void The_platform_request_shows_the_fixed_or_the_translated_text(bool useTranslations, string key, string shown)
    {
        var platform = new AskingPlatform();
        AppTrackingTransparency.api = platform;
        iOSPrivacySettings.instance = new iOSPrivacySettings
        {
            useTranslations = useTranslations,
            translationKey = key,
            appTrackingTransparencyDefaultMessage = "Fixed request text",
        };
        var answered = false;
        try
        {
            AppTrackingTransparency.ShowDialogWithResult(() => answered = true);
            Assert.Equal(shown, platform.Asked);
            // The platform has been asked but has not answered, so the callback must still be
            // waiting and the status undetermined.
            Assert.False(answered);
            Assert.Equal(Status.NotDetermined, AppTrackingTransparency.authorizationStatus);

            platform.Answer(Status.Denied);

            Assert.True(answered);
            Assert.Equal(Status.Denied, AppTrackingTransparency.authorizationStatus);
        }
        finally
        {
            AppTrackingTransparency.api = null;
            iOSPrivacySettings.instance = null;
        }
    }

    [Fact]
    public void A_missing_privacy_settings_record_is_logged_and_the_request_has_no_text()
    {
        var platform = new AskingPlatform();
        AppTrackingTransparency.api = platform;
        iOSPrivacySettings.instance = null;
        // Clearing the instance is not enough, since the loader could fetch a record again. With
        // both yielding nothing, the request still goes out, with an empty text and an error in
        // the log.
        iOSPrivacySettings.loader = () => null;
        using var log = LogCapture.Start();
        try
        {
            AppTrackingTransparency.ShowDialogWithResult(null);

            Assert.Equal("", platform.Asked);
            Assert.True(log.Contains("Could not load iOSPrivacySettings from Resources", LogLevel.Error));
        }
        finally
        {
            AppTrackingTransparency.api = null;
            // Puts back a loader that reads from the resource path, so later tests do not inherit
            // the one returning null.
            iOSPrivacySettings.loader = () => Engine.Resources.Resources.Load<iOSPrivacySettings>(iOSPrivacySettings.resourcePath);
        }
    }

    private sealed class AskingPlatform : ITrackingAuthorizationApi
    {
        private Action? pending;

        public Status status { get; private set; } = Status.NotDetermined;

        public string? Asked { get; private set; }

        public void RequestAuthorization(string usageDescription, Action done)
        {
            Asked = usageDescription;
            pending = done;
        }

        public void Answer(Status answer)
        {
            // The status changes before the callback runs, so a callback that reads it sees the
            // answer. Without an earlier request there is no callback and only the status changes.
            status = answer;
            pending?.Invoke();
        }
    }
}
