using System.Text.Json.Serialization;

namespace Sandbox.Behaviour;

/// <summary>How a stand-in answers a request that the vendor would show UI for.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<SandboxMode>))]
public enum SandboxMode
{
    /// <summary>Show the vendor's sheet and let the player (or a test) decide.</summary>
    Interactive,

    /// <summary>Answer as though the player backed out, without showing anything.</summary>
    Cancel,

    /// <summary>Answer with the vendor's error, without showing anything.</summary>
    Fail,
}
