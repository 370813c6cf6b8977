using System.Text.Encodings.Web;
using System.Text.Json;

namespace App.Bridge;

/// <summary>
/// Writes a value as a double-quoted JavaScript string literal for script text sent to the page.
/// Quotes, backslashes, line breaks (U+2028 and U+2029 too), "&lt;" and every other character that
/// could end the literal or the script are escaped, so whatever the value holds, it stays one
/// string argument. Plain words come out as they went in: accept becomes "accept".
/// </summary>
public static class JavaScriptString
{
    // The default encoder escapes HTML-sensitive and non-ASCII characters as \uXXXX, which is
    // valid JavaScript and keeps "</script>" and the JavaScript line terminators out of the text.
    private static readonly JsonSerializerOptions options = new() { Encoder = JavaScriptEncoder.Default };

    public static string Quote(string? value) => JsonSerializer.Serialize(value ?? "", options);
}
