using System.Text.Json;
using Engine.Logging;
using Modules.GraphQL;

namespace App.Backend;

/// <summary>Helpers for logging JSON records.</summary>
public static class Extensions
{
    /// <summary>The JSON text of <paramref name="obj"/>, written as requests are. For log lines;
    /// callers mask credentials before logging it.</summary>
    public static string Serialize<T>(T obj) => JsonSerializer.Serialize(obj, JsonConventions.Options);

    /// <summary>Writes <paramref name="s"/> in pieces of at most <paramref name="partitionLength"/>
    /// characters, because the platform log cuts long lines.</summary>
    public static void LongLog(string s, int partitionLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(partitionLength);
        var rest = s ?? "";
        while (rest.Length > partitionLength)
        {
            Log.Info(rest[..partitionLength]);
            rest = rest[partitionLength..];
        }
        if (rest.Length > 0) Log.Info(rest);
    }
}
