using System.Globalization;
using System.Text;
using System.Text.Json;

namespace WebView.Cookies;

/// <summary>
/// The cookie report of the cookies-changed callback: a JSON array of objects with the string keys
/// Name, Value, Path, Domain and Expires. Expires is local time as "dd/MM/yyyy HH:mm:ss" (the
/// shell's cookie jar works in local time), or empty for a session cookie.
/// </summary>
public static class CookieJson
{
    public const string DateFormat = "dd/MM/yyyy HH:mm:ss";

    public static string Serialize(IEnumerable<BrowserCookie> cookies)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartArray();
            foreach (var cookie in cookies)
            {
                writer.WriteStartObject();
                writer.WriteString("Name", cookie.Name);
                writer.WriteString("Value", cookie.Value);
                writer.WriteString("Path", cookie.Path);
                writer.WriteString("Domain", cookie.Domain);
                writer.WriteString("Expires", FormatExpires(cookie.Expires));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static string FormatExpires(double? expiresUnixSeconds)
    {
        if (expiresUnixSeconds is not { } seconds || seconds <= 0) return "";
        var local = DateTimeOffset.FromUnixTimeMilliseconds((long)(seconds * 1000)).ToLocalTime().DateTime;
        return local.ToString(DateFormat, CultureInfo.InvariantCulture);
    }
}
