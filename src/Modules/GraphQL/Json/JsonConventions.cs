using System.Text.Json;

namespace Modules.GraphQL;

/// <summary>
/// The JSON settings both directions share. Records on this side are plain public fields, so
/// fields are read and written alongside properties; names are used exactly as declared.
/// </summary>
public static class JsonConventions
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        IncludeFields = true,
    };
}
