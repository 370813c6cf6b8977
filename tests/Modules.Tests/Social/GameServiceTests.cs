/*
 * Checks the GameCenter and DummyGameService sign-ins: which failure each reports, and which
 * player it exposes after success. Both are static singletons steered through other static
 * settings, namely the platform check, the editor flag and the dummy user data. The constructor
 * and Dispose therefore reset the services, and Dispose also puts the settings back. Tests
 * subscribe to initDone before Init and read the outcome directly after it.
 */
using Engine.Logging;
using Microsoft.Extensions.Logging;
using Modules.Tests.Support;

namespace Modules.Tests.Social;

[Collection(StaticStateCollection.Name)]
public sealed class GameServiceTests : IDisposable
{
    /// <summary>
    /// Read before a test changes the flag, so Dispose can restore the value it found.
    /// </summary>
    private readonly bool editorBefore = DevelopmentEditor.isRunning;
    private readonly List<(bool Success, string Error)> inits = [];

    public GameServiceTests()
    {
        GameCenter.Reset();
        DummyGameService.Reset();
    }

    public void Dispose()
    {
        GameCenter.Reset();
        DummyGameService.Reset();
        // Drops the record a test installed, so the next read does not return it.
        DummyEditorUserData.instance = null;
        DevelopmentEditor.isRunning = editorBefore;
    }

    /// <summary>
    /// The rows fix the order of the checks: off iOS the platform error is given even without
    /// consent, as in the second row, and consent is checked before the editor, which matters only
    /// once the first two pass.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> GameCenterStarts() => new()
    {
        // on iOS, consent, in the editor -> the failure
        { false, true, false, "Cannot use GameCenter when not on iOS" },
        { false, false, true, "Cannot use GameCenter when not on iOS" },
        { true, false, false, "User has not given consent. cannot initialize GameCenter" },
        { true, true, true, "GameCenter login failed: platform is not iOS" },
    };

    [Theory]
    [MemberData(nameof(GameCenterStarts))]
    public void GameCenter_fails_off_iOS_without_consent_and_in_the_editor(bool ios, bool consent, bool editor, string error)
    {
        GameCenter.isRunningOnIos = () => ios;
        DevelopmentEditor.isRunning = editor;
        var gameCenter = GameCenter.instance;
        gameCenter.initDone += (_, success, e) => inits.Add((success, e));

        gameCenter.Init(consent ? new Consent() : null);

        Assert.Equal([(false, error)], inits);
        Assert.False(gameCenter.initialized);
    }

    [Fact]
    public void GameCenter_on_iOS_signs_the_local_player_in()
    {
        // The opposite of the failing rows: on iOS, outside the editor and with consent, so Init
        // gets as far as the api.
        GameCenter.isRunningOnIos = () => true;
        DevelopmentEditor.isRunning = false;
        GameCenter.api = new SignedInGameCenter();
        var gameCenter = GameCenter.instance;
        gameCenter.initDone += (_, success, e) => inits.Add((success, e));
        using var log = LogCapture.Start();

        gameCenter.Init(new Consent());

        Assert.Equal([(true, "")], inits);
        var info = gameCenter.playerSocialInfo!;
        // The player id "G:77" is expected twice, as the id and as the platform token.
        Assert.Equal(("G:77", "Kim", "G:77"), (info.id, info.userName, info.platformToken));
        Assert.True(log.Contains("Sign In success, user: G:77 Kim"));
        // This line is logged when playerSocialInfo is read too early; its absence shows that the
        // service was ready by the time of the read.
        Assert.False(log.Contains("Trying to get PlayerSocialInfo without initialization"));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the other, so the error can be traced to a single
    /// cause.
    /// </summary>
    public static TheoryData<bool, bool?, string> DummyFailures() => new()
    {
        // consent, supplyFakeGameServiceData (null: no record) -> the failure
        { true, false, "Could not initialize DummyGameService (enable DummyEditorUserData.supplyFakeGameServiceData to fix)" },
        { false, true, "User has not given consent. cannot initialize DummySocialService" },
    };

    [Theory]
    [MemberData(nameof(DummyFailures))]
    public void DummyGameService_fails_without_consent_or_without_the_flag(bool consent, bool? flag, string error)
    {
        DummyEditorUserData.instance = flag is { } supply ? new DummyEditorUserData { supplyFakeGameServiceData = supply } : null;
        var dummy = DummyGameService.instance;
        dummy.initDone += (_, success, e) => inits.Add((success, e));
        using var log = LogCapture.Start();

        dummy.Init(consent ? new Consent() : null);

        Assert.Equal([(false, error)], inits);
        Assert.Null(dummy.playerSocialInfo);
        // The log must be captured before playerSocialInfo is read above, because reading it on a
        // service that failed to start returns null and logs this error.
        Assert.True(log.Contains("Trying to get PlayerSocialInfo without initialization", LogLevel.Error));
    }

    [Fact]
    public void DummyGameService_with_the_flag_signs_in_the_editor_player()
    {
        var player = new PlayerSocialInfo { id = "dev-1", userName = "Dev" };
        DummyEditorUserData.instance = new DummyEditorUserData
        {
            supplyFakeGameServiceData = true,
            playerInfo = new PlayerInfo { socialInfo = player },
        };
        var dummy = DummyGameService.instance;
        dummy.initDone += (_, success, e) => inits.Add((success, e));

        dummy.Init(new Consent());

        Assert.Equal([(true, "")], inits);
        Assert.True(dummy.initialized);
        // The very object from the editor data is handed out, not a copy of it.
        Assert.Same(player, dummy.playerSocialInfo);
    }

    [Fact]
    public void The_shipped_editor_data_loads_with_its_player_and_referrer_data()
    {
        // With no record set, the next read of instance loads the shipped data, which is what this
        // test examines.
        DummyEditorUserData.instance = null;

        var data = DummyEditorUserData.instance;

        Assert.NotNull(data);
        Assert.True(data.supplyFakeGameServiceData);
        Assert.False(string.IsNullOrEmpty(data.playerInfo.socialInfo?.id));
        Assert.Equal(-1, data.playerInfo.referrerData.groupId);
    }

    private sealed class SignedInGameCenter : IGameCenterApi
    {
        public string localPlayerId => "G:77";

        public string localPlayerUserName => "Kim";

        /// <summary>
        /// Answers before returning, so initDone has been raised by the time Init returns and the
        /// test needs no wait.
        /// </summary>
        public void Authenticate(Action<bool, string> done) => done(true, "");
    }
}
