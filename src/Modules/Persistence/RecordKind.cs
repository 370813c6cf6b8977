using System.Reflection;

namespace Modules;

/// <summary>The fixed kind name of each type that can be stored, and the names older files may
/// carry for it.</summary>
internal static class RecordKind
{
    // A single string is stored as such (the install UUID).
    private const string StringKind = "string";
    private static readonly string[] formerStringNames = ["System.String"];

    public static string Of(Type type)
    {
        if (type == typeof(string)) return StringKind;
        return Attribute(type).Kind;
    }

    /// <summary>The kind names that builds which named records by their C# type wrote for this
    /// type.</summary>
    public static IReadOnlyList<string> FormerTypeNames(Type type) =>
        type == typeof(string) ? formerStringNames : Attribute(type).FormerTypeNames;

    private static StoredRecordAttribute Attribute(Type type) =>
        type.GetCustomAttribute<StoredRecordAttribute>()
        ?? throw new InvalidOperationException(
            $"{type.FullName} is not marked as a stored record: give it [StoredRecord(\"kind\")] with a name that never changes.");
}
