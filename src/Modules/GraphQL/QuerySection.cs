using System.Globalization;
using System.Reflection;
using System.Text;

namespace Modules.GraphQL;

/// <summary>
/// One field of a selection: its name, its arguments written inline as literals and its
/// sub-selection. The text form is exact down to the blanks, because backends and tests compare
/// operation texts verbatim.
/// </summary>
public sealed class QuerySection
{
    public QuerySection(string? name = null, List<QuerySection>? sections = null, OrderedDictionary<string, object?>? arguments = null)
    {
        this.name = name ?? "";
        this.sections = sections;
        this.arguments = arguments;
    }

    public string name { get; set; }

    public List<QuerySection>? sections { get; set; }

    /// <summary>Written in insertion order; entries whose value is null are left out.</summary>
    public OrderedDictionary<string, object?>? arguments { get; set; }

    public static implicit operator QuerySection(string name) => new(name);

    public static QuerySection FromString(string name) => new(name);

    /// <summary>One leaf section per public field (then property) of the record, in declaration order.</summary>
    public static List<QuerySection> FromType<T>() => FromType(typeof(T));

    public static List<QuerySection> FromType(Type type)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .OrderBy(field => field.MetadataToken)
            .Select(field => field.Name);
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(property => property.CanRead && property.GetIndexParameters().Length == 0)
            .OrderBy(property => property.MetadataToken)
            .Select(property => property.Name);
        return fields.Concat(properties).Select(fieldName => new QuerySection(fieldName)).ToList();
    }

    public override string ToString()
    {
        // A leaf never writes its arguments: GraphQL puts them on the field, but this builder only
        // writes them where a selection follows.
        if (sections is null || sections.Count == 0) return name;

        var text = new StringBuilder(name).Append(' ').Append(GetFormattedArguments()).Append(" { ");
        foreach (var section in sections) text.Append(section).Append(' ');
        return text.Append(" }").ToString();
    }

    /// <summary>
    /// "(key: literal, ...)", "" without arguments, or null when every value is null. A null
    /// value in the last position leaves its predecessor's ", " behind, which GraphQL ignores.
    /// </summary>
    public string? GetFormattedArguments()
    {
        if (arguments is null || arguments.Count == 0) return "";

        var written = new StringBuilder();
        var last = arguments.Count - 1;
        var position = 0;
        foreach (var (key, value) in arguments)
        {
            if (value is not null)
            {
                written.Append(key).Append(": ").Append(GetValueAsString(value));
                if (position != last) written.Append(", ");
            }
            position++;
        }
        return written.Length == 0 ? null : string.Format(CultureInfo.InvariantCulture, "({0})", written);
    }

    /// <summary>
    /// A string quoted and escaped, a boolean in lower case, anything else in its invariant text
    /// form, escaped but unquoted (numbers as digits, enumeration values as enum literals).
    /// </summary>
    public static string GetValueAsString(object? value) => value switch
    {
        null => "null",
        string text => "\"" + StringUtils.EscapeString(text) + "\"",
        bool flag => flag ? "true" : "false",
        IFormattable formattable => StringUtils.EscapeString(formattable.ToString(null, CultureInfo.InvariantCulture)),
        _ => StringUtils.EscapeString(value.ToString() ?? ""),
    };
}
