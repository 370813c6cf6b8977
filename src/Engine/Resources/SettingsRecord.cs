using System.Text.Json;
using Engine.Logging;

namespace Engine.Resources;

/// <summary>
/// A settings record shipped as "Resources/{path}.json", read once on first use. A missing file
/// gives <c>whenMissing()</c> (the defaults, or null), logged as an error when
/// <c>missingError</c> is set; a file that is not a valid record, or that the validation
/// refuses, gives the same and always logs why. A record is kept once found; with no record
/// the next use looks again. <see cref="Use"/> is the tests' hook.
/// </summary>
public sealed class SettingsRecord<T> where T : class
{
    private readonly Func<T?> whenMissing;
    private readonly Func<T, string?>? validate;
    private readonly string? missingError;
    private T? loaded;

    /// <param name="path">The resource path, without ".json".</param>
    /// <param name="whenMissing">What the record is without a usable file: defaults or null.</param>
    /// <param name="missingError">The error line for a missing file; none when null.</param>
    /// <param name="validate">Gives why a parsed record is unusable, or null when it is fine.</param>
    public SettingsRecord(string path, Func<T?> whenMissing, string? missingError = null, Func<T, string?>? validate = null)
    {
        this.path = path;
        this.whenMissing = whenMissing;
        this.missingError = missingError;
        this.validate = validate;
    }

    public string path { get; }

    public T? value => loaded ??= Read() ?? whenMissing();

    /// <summary>Uses <paramref name="record"/> from now on; null forgets it, so the next use reads
    /// the file again.</summary>
    public void Use(T? record) => loaded = record;

    private T? Read()
    {
        var text = Resources.LoadText(path);
        if (text is null)
        {
            if (missingError is not null) Log.Error(missingError);
            return null;
        }

        T? record;
        try
        {
            record = JsonSerializer.Deserialize<T>(text, Resources.JsonOptions);
        }
        catch (JsonException e)
        {
            Log.Error("Resources/" + path + ".json is not a valid " + typeof(T).Name + " (" + e.Message + "); it is not used");
            return null;
        }

        if (record is null)
        {
            Log.Error("Resources/" + path + ".json holds no " + typeof(T).Name + "; it is not used");
            return null;
        }

        if (validate?.Invoke(record) is { } why)
        {
            Log.Error("Resources/" + path + ".json is refused: " + why);
            return null;
        }

        return record;
    }
}
