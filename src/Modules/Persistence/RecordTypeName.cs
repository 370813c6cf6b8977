using System.Text;

namespace Modules;

/// <summary>
/// A stable, readable name for a record type: namespace and name, with generic arguments spelled
/// out, but without assembly names or versions, so that a new build still recognises the files
/// written by the previous one.
/// </summary>
internal static class RecordTypeName
{
    public static string Of(Type type)
    {
        if (type.IsArray)
            return Of(type.GetElementType()!) + "[" + new string(',', type.GetArrayRank() - 1) + "]";

        var builder = new StringBuilder();
        if (type.IsNested && type.DeclaringType is not null && !type.IsGenericParameter)
            builder.Append(Of(type.DeclaringType)).Append('+');
        else if (!string.IsNullOrEmpty(type.Namespace))
            builder.Append(type.Namespace).Append('.');

        var name = type.Name;
        var tick = name.IndexOf('`');
        builder.Append(tick < 0 ? name : name[..tick]);

        if (type.IsGenericType)
        {
            builder.Append('<');
            var arguments = type.GetGenericArguments();
            for (var i = 0; i < arguments.Length; i++)
            {
                if (i > 0) builder.Append(',');
                builder.Append(Of(arguments[i]));
            }
            builder.Append('>');
        }
        return builder.ToString();
    }
}
