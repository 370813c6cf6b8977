/*
 * Signs in a fixed player without any platform: Init takes the social info from the
 * DummyEditorUserData resource and reports through the Service base. The result is raised inside
 * Init, so initDone listeners must be attached before the call. The data's
 * supplyFakeGameServiceData flag decides between success and failure.
 */
using Engine.Logging;

namespace Modules;

/// <summary>A game service that signs in the fixed player of <see cref="DummyEditorUserData"/>.</summary>
public sealed class DummyGameService : GameService
{
    private static DummyGameService? shared;

    public static DummyGameService instance => shared ??= new DummyGameService();

    public PlayerSocialInfo? socialInfo { get; private set; }

    public override PlayerSocialInfo? playerSocialInfo
    {
        get
        {
            if (!initialized) Log.Error("Trying to get PlayerSocialInfo without initialization");
            return socialInfo;
        }
    }

    public override void Init(Consent? consent)
    {
        // Without consent the resource is not even loaded.
        var data = consent is null ? null : DummyEditorUserData.instance;
        if (consent is not null && data is { supplyFakeGameServiceData: true })
        {
            // Stored before the success is raised, so listeners can already read it.
            socialInfo = data.playerInfo.socialInfo;
            RaiseInitSucceeded();
            return;
        }
        RaiseInitFailed(consent is null
            ? "User has not given consent. cannot initialize DummySocialService"
            : "Could not initialize DummyGameService (enable DummyEditorUserData.supplyFakeGameServiceData to fix)");
    }

    internal static void Reset() => shared = null;
}
