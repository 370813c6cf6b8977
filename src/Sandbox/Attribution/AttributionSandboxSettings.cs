using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.Logging;
using Engine.Resources;
using Sandbox.Behaviour;

namespace Sandbox.Attribution;

/// <summary>The attribution stand-in's settings record (resource "Sandbox/AttributionSandboxSettings"):
/// which conversion payload the install gets, and the behaviour switches (failInit makes the
/// conversion fail with failureMessage; delayMs holds the conversion back).</summary>
public sealed class AttributionSandboxSettings
{
    public const string resourcePath = "Sandbox/AttributionSandboxSettings";

    public string sdkVersion = "6.15.2-sandbox";

    /// <summary>Which of the two payloads the install is attributed with.</summary>
    public ConversionCase conversionCase = ConversionCase.Organic;

    /// <summary>The payload of an install nobody advertised for.</summary>
    public JsonObject organic = new() { ["af_status"] = "Organic", ["af_message"] = "organic install" };

    /// <summary>The payload of an install from a campaign; the group ends its name ("-g12").</summary>
    public JsonObject campaign = new() { ["af_status"] = "Non-organic", ["campaign"] = "spring-g12" };

    public SandboxBehaviour behaviour = new();

    /// <summary>The event log's file name in the shell's log folder.</summary>
    public string eventLogFile = "sandbox-attribution-events.jsonl";

    public static AttributionSandboxSettings? Load()
    {
        var settings = Resources.Load<AttributionSandboxSettings>(resourcePath);
        if (settings is null) Log.Error("Could not load " + resourcePath + " from Resources");
        return settings;
    }

    [JsonConverter(typeof(JsonStringEnumConverter<ConversionCase>))]
    public enum ConversionCase
    {
        Organic,
        Campaign,
    }
}
