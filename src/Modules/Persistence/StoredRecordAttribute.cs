namespace Modules;

/// <summary>
/// Marks a class as a record kept on the device and gives it its fixed kind name. The name is
/// written into every file of the record and checked when it is read, so a file of another kind is
/// never mistaken for this one; it has nothing to do with the C# type, so the type can be renamed or
/// moved to another namespace without making the player's saved files unreadable. Never change a
/// kind once files carry it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StoredRecordAttribute(string kind) : Attribute
{
    public string Kind { get; } = kind;

    /// <summary>The names files of this record were written under by builds that named a record by
    /// its C# namespace and type (the type's full name at that time). Such files are still read.</summary>
    public string[] FormerTypeNames { get; init; } = [];
}
