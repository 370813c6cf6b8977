using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Modules.GraphQL;

/// <summary>One entry of a GraphQL answer's "errors".</summary>
public sealed class Error
{
    private static readonly JsonSerializerOptions textOptions = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        // Log text: keep accents and quotes readable instead of \u-escaping them.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public string? message { get; set; }

    public List<Trace>? trace { get; set; }

    public string? debugMessage { get; set; }

    public Extensions? extensions { get; set; }

    /// <summary>Indented JSON without the absent members.</summary>
    public override string ToString() => JsonSerializer.Serialize(this, textOptions);
}
