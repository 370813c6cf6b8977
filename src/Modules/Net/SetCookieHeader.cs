/*
 * Turns one Set-Cookie header into a ParsedSetCookie, keeping no state between calls. Parse cuts
 * the header at semicolons: the first piece must give a name and value that CookieRules accepts,
 * or the cookie is refused, and the remaining pieces are read as attributes. A malformed attribute
 * does not refuse the cookie; it only leaves its setting unset or as it was. Relative lifetimes
 * count from the nowUtc the caller passes, so it must be in UTC like the parsed dates.
 */
using System.Globalization;

namespace Modules.Net;

/// <summary>Reads a Set-Cookie header the way RFC 6265 (section 5.2) tells a user agent to.</summary>
public static class SetCookieHeader
{
    private static readonly string[] dateFormats =
    [
        "ddd, dd MMM yyyy HH:mm:ss 'GMT'",
        "ddd, d MMM yyyy HH:mm:ss 'GMT'",
        "dddd, dd-MMM-yy HH:mm:ss 'GMT'",
        "ddd, dd-MMM-yyyy HH:mm:ss 'GMT'",
        "ddd, dd-MMM-yy HH:mm:ss 'GMT'",
        "ddd MMM d HH:mm:ss yyyy",
        "ddd, dd MMM yyyy HH:mm:ss 'UTC'",
    ];

    /// <summary>The cookie of <paramref name="header"/>. The value is kept as sent, surrounding
    /// white space aside; Max-Age wins over Expires; unknown attributes are ignored.</summary>
    /// <exception cref="CookieRefusedException">The header holds no cookie (no "=", an empty or
    /// invalid name, or a value a cookie header cannot carry).</exception>
    public static ParsedSetCookie Parse(string header, DateTime nowUtc)
    {
        var parts = header.Split(';');
        var pair = parts[0];
        // Only the first "=" separates, so "a=b=c" gives the name "a" and the value "b=c".
        var eq = pair.IndexOf('=', StringComparison.Ordinal);
        if (eq < 0) throw new CookieRefusedException("the Set-Cookie header holds no name=value pair");
        var name = pair[..eq].Trim();
        var value = pair[(eq + 1)..].Trim();
        if (!CookieRules.IsValidName(name)) throw new CookieRefusedException("the Set-Cookie header names no valid cookie");
        // The split has already removed every ";", so only a control character can fail here.
        if (!CookieRules.IsValidValue(value))
            throw new CookieRefusedException("the value of the cookie " + name + " holds a control character");

        string? domain = null;
        string? path = null;
        DateTime? expires = null;
        DateTime? maxAge = null;
        bool secure = false, httpOnly = false;
        // When an attribute is repeated, the later one replaces the earlier: "Path=/a; Path=b"
        // ends with null, since "b" lacks the leading slash.
        foreach (var raw in parts.Skip(1))
        {
            var attributeEq = raw.IndexOf('=', StringComparison.Ordinal);
            var attribute = (attributeEq < 0 ? raw : raw[..attributeEq]).Trim();
            var argument = attributeEq < 0 ? "" : raw[(attributeEq + 1)..].Trim();
            switch (attribute.ToLowerInvariant())
            {
                case "expires":
                    if (TryParseDate(argument, out var date)) expires = date;
                    break;
                case "max-age":
                    // The first character is checked because AllowLeadingSign would also accept
                    // "+5". A number too large for a long fails to parse and is ignored.
                    if (argument.Length > 0 && (char.IsAsciiDigit(argument[0]) || argument[0] == '-')
                        && long.TryParse(argument, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
                        maxAge = seconds <= 0 ? DateTime.MinValue : AddSeconds(nowUtc, seconds);
                    break;
                case "domain":
                    var trimmed = argument.TrimStart('.').ToLowerInvariant();
                    domain = trimmed.Length == 0 ? null : trimmed;
                    break;
                case "path":
                    path = argument.Length > 0 && argument[0] == '/' ? argument : null;
                    break;
                case "secure":
                    secure = true;
                    break;
                case "httponly":
                    httpOnly = true;
                    break;
            }
        }
        // Max-Age wins in either order; zero or less became DateTime.MinValue, which is not null
        // and so still beats Expires.
        return new ParsedSetCookie(name, value, domain, path, maxAge ?? expires, secure, httpOnly);
    }

    private static DateTime AddSeconds(DateTime nowUtc, long seconds)
    {
        // DateTime.AddSeconds throws past DateTime.MaxValue, so a huge Max-Age is capped there.
        var room = (DateTime.MaxValue - nowUtc).TotalSeconds;
        return seconds >= room ? DateTime.MaxValue : nowUtc.AddSeconds(seconds);
    }

    private static bool TryParseDate(string text, out DateTime utc)
    {
        // The quoted 'GMT' and 'UTC' in the formats match as plain text and carry no offset, so
        // AssumeUniversal is needed to keep the time from being taken as local.
        const DateTimeStyles styles = DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal | DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(text, dateFormats, CultureInfo.InvariantCulture, styles, out utc)) return true;
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out utc);
    }
}
