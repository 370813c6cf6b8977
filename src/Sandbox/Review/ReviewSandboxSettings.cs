using System.Text.Json.Serialization;
using Engine.Logging;
using Engine.Resources;
using Modules.Review;
using Sandbox.Behaviour;

namespace Sandbox.Review;

/// <summary>The store review stand-in's settings record (resource "Sandbox/ReviewSandboxSettings"):
/// an error code for the request or the launch step (NoError lets it pass), whether the store
/// shows its sheet at all (it may decide not to, and still report success), and the behaviour's
/// delayMs for every answer.</summary>
public sealed class ReviewSandboxSettings
{
    public const string resourcePath = "Sandbox/ReviewSandboxSettings";

    [JsonConverter(typeof(JsonStringEnumConverter<ReviewErrorCode>))]
    public ReviewErrorCode requestError = ReviewErrorCode.NoError;

    [JsonConverter(typeof(JsonStringEnumConverter<ReviewErrorCode>))]
    public ReviewErrorCode launchError = ReviewErrorCode.NoError;

    /// <summary>False: the store quietly decides not to show the sheet (the launch still succeeds).</summary>
    public bool showSheet = true;

    public string appName = "Korvali";

    public SandboxBehaviour behaviour = new();

    public static ReviewSandboxSettings? Load()
    {
        var settings = Resources.Load<ReviewSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }
}
