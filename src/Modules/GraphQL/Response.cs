using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>A GraphQL answer: its "data" object and its "errors", and the typed payload of one root field.</summary>
public sealed class Response
{
    internal static readonly JsonSerializerOptions jsonOptions = new()
    {
        // Records of this code base are often plain public fields.
        IncludeFields = true,
    };

    public Response(string json)
    {
        try
        {
            var body = JsonSerializer.Deserialize<Body>(json, jsonOptions);
            data = body?.data;
            errors = body?.errors;
        }
        catch (JsonException e)
        {
            throw new JsonException("Could not create Response from json " + json, e);
        }
    }

    public JsonObject? data { get; }

    public List<Error>? errors { get; }

    /// <summary>The payload of <paramref name="field"/>, or a GraphQLException when the answer carries errors or no data.</summary>
    public T? Process<T>(string field)
    {
        if (data is not null && errors is null) return ParseData<T>(field);

        var errorTexts = new StringBuilder();
        foreach (var error in errors ?? []) errorTexts.Append(error).Append('\n');
        throw new GraphQLException(string.Format(CultureInfo.InvariantCulture,
            "Processing response failed! Data: {0}, errors: {1}", data?.ToJsonString() ?? "", errorTexts));
    }

    /// <summary>
    /// The value of the first member inside the named root field: backends wrap each payload in
    /// an object ({"paymentVerification": {"result": true}}), and callers want the inner value.
    /// A missing field or an empty object is logged and yields the default; a payload that does
    /// not convert to T is the caller's error and is thrown.
    /// </summary>
    private T? ParseData<T>(string fieldName)
    {
        var dataText = data!.ToJsonString();
        if (!data.TryGetPropertyValue(fieldName, out var member))
        {
            Log.Error("Could not found field ->" + fieldName + "<- in json: " + dataText);
            return default;
        }
        if (member is null)
        {
            Log.Error("Field ->" + fieldName + "<- is null in json: " + dataText);
            return default;
        }
        if (member is not JsonObject wrapper)
            throw new InvalidOperationException("Field ->" + fieldName + "<- is not an object in json: " + dataText);
        if (wrapper.Count == 0)
        {
            Log.Error("Field ->" + fieldName + "<- holds no member in json: " + dataText);
            return default;
        }

        var payload = wrapper.First().Value;
        return payload.Deserialize<T>(jsonOptions);
    }

    private sealed class Body
    {
        public JsonObject? data { get; set; }

        public List<Error>? errors { get; set; }
    }
}
