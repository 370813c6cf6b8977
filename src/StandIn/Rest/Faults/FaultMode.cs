namespace StandIn.Rest.Faults;

/// <summary>How a faulty path misbehaves.</summary>
public enum FaultMode
{
    /// <summary>HTTP 500 with a short text body.</summary>
    Status500,

    /// <summary>No answer until the client gives up (or, with a delay, a late normal answer).</summary>
    Hang,

    /// <summary>HTTP 200 with a body that is not valid JSON.</summary>
    BrokenJson,
}
