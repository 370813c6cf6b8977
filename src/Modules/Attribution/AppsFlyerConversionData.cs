using System.Text.Json;
using Engine.Logging;

namespace Modules.Attribution;

/// <summary>The SDK's conversion payload, read by field name. Only <see cref="af_status"/>,
/// <see cref="is_first_launch"/> and <see cref="campaign"/> are used.</summary>
public sealed class AppsFlyerConversionData
{
    public string? install_time;
    public string? af_status;
    public string? af_message;
    public string? campaign;
    public string? campaign_id;
    public string? ad_id;
    public bool? is_first_launch;
    public bool? is_paid;
    public bool? is_fb;
    public bool? is_mobile_data_terms_signed;

    /// <summary>
    /// Reads the payload field by field: a field of a type it cannot be read as stays absent (with
    /// a warning naming it) and the others keep their values. A text field also takes a number or
    /// a boolean as its JSON text; a yes/no field also takes the texts "true" and "false", as some
    /// SDK versions send them. A payload that is not a JSON object gives a record with nothing set.
    /// </summary>
    public static AppsFlyerConversionData Read(string? json)
    {
        var data = new AppsFlyerConversionData();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            Log.Error("AppsFlyer conversion data could not be read: " + e.Message);
            return data;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("AppsFlyer conversion data could not be read: it is " + root.ValueKind + ", not an object");
                return data;
            }
            data.install_time = Text(root, nameof(install_time));
            data.af_status = Text(root, nameof(af_status));
            data.af_message = Text(root, nameof(af_message));
            data.campaign = Text(root, nameof(campaign));
            data.campaign_id = Text(root, nameof(campaign_id));
            data.ad_id = Text(root, nameof(ad_id));
            data.is_first_launch = YesNo(root, nameof(is_first_launch));
            data.is_paid = YesNo(root, nameof(is_paid));
            data.is_fb = YesNo(root, nameof(is_fb));
            data.is_mobile_data_terms_signed = YesNo(root, nameof(is_mobile_data_terms_signed));
        }
        return data;
    }

    private static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String: return value.GetString();
            case JsonValueKind.Number: return value.GetRawText();
            case JsonValueKind.True: return "true";
            case JsonValueKind.False: return "false";
            case JsonValueKind.Null: return null;
            default:
                Unreadable(name, value);
                return null;
        }
    }

    private static bool? YesNo(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value)) return null;
        switch (value.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Null: return null;
            case JsonValueKind.String when bool.TryParse(value.GetString(), out var parsed): return parsed;
            default:
                Unreadable(name, value);
                return null;
        }
    }

    private static void Unreadable(string name, JsonElement value) =>
        Log.Warning("AppsFlyer conversion data: " + name + " is " + value.ValueKind + " and cannot be read; the other fields are kept");
}
