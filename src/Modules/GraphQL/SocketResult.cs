/*
 * Carries one deserialized message from the socket to its callbacks.
 */
using System.Text.Json.Nodes;

namespace Modules.GraphQL;

/// <summary>A received subscription message.</summary>
public sealed class SocketResult
{
    /// <summary>
    /// When null, no callback is called.
    /// </summary>
    public string? id { get; set; }

    public string? type { get; set; }

    public JsonNode? payload { get; set; }
}
