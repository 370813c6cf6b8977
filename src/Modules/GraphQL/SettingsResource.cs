using System.Text.Json;
using Engine.Logging;

namespace Modules.GraphQL;

/// <summary>Reads a settings record "/// <summary>Reads a settings record from "Resources/&lt;name&gt;.json" beside the executable.</summary>lt;name/// <summary>Reads a settings record from "Resources/&lt;name&gt;.json" beside the executable.</summary>gt;.json" from the app's resource folder.</summary>
internal static class SettingsResource
{
    public static T? Load<T>(string name) where T : class =>
        Load<T>(Engine.Resources.Resources.Root, name);

    public static T? Load<T>(string folder, string name) where T : class
    {
        var path = Path.Combine(folder, name + ".json");
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Response.jsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Settings resource " + name + " is not valid JSON: " + e.Message);
            return null;
        }
    }
}
