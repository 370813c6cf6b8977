using System.Text.Json;

namespace Modules.Localization;

internal static class LocalizationJson
{
    // Tables and settings are records with public fields, named exactly as in the files.
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };
}
