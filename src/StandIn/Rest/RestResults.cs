using System.Text.Json;

namespace StandIn.Rest;

/// <summary>
/// The answer shapes. A refusal is a normal answer (HTTP 200) whose "error" is a key of the
/// shell's language tables; only a malformed request gets a 400. Member names are written exactly
/// as given: the shell decodes by exact name.
/// </summary>
public static class RestResults
{
    public const string InvalidRequestKey = "invalid_request";

    private static readonly JsonSerializerOptions options = new() { PropertyNamingPolicy = null, DictionaryKeyPolicy = null };

    public static IResult Refuse(string errorKey) => Results.Json(new { result = false, error = errorKey }, options);

    public static IResult Success() => Results.Json(new { result = true }, options);

    public static IResult Json(object value) => Results.Json(value, options);

    public static IResult Invalid(string message) =>
        Results.Json(new { result = false, error = InvalidRequestKey, message }, options, statusCode: StatusCodes.Status400BadRequest);
}
