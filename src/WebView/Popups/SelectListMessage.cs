/*
 * Turns the JSON payload of the select binding into a message that SelectListBridge can post to
 * the main thread. TryParse checks length, secret, id and place, then the item array; the first
 * failure ends it with a null message and a reason for the log. A faulty entry inside the array is
 * only skipped, so one bad row does not lose the list. Nothing is kept between calls.
 */
using System.Text.Json;
using SkiaSharp;

namespace WebView.Popups;

/// <summary>
/// What the select script sends when a list opens, read defensively: the text comes from inside
/// the page, so anything without the script's secret, malformed or oversized is refused with a
/// reason, and long lists and labels are cut.
/// </summary>
public sealed record SelectListMessage(int Id, SKRect Bounds, int SelectedIndex, IReadOnlyList<SelectListItem> Items)
{
    public const int MaxPayloadChars = 512 * 1024;
    public const int MaxItems = 2000;
    public const int MaxLabelChars = 300;

    public static bool TryParse(string payload, string secret, out SelectListMessage? message, out string error)
    {
        message = null;
        if (string.IsNullOrEmpty(payload) || payload.Length > MaxPayloadChars)
        {
            error = "the message is empty or too long";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            // The object check must come first: TryGetProperty throws InvalidOperationException on
            // other kinds, which the JsonException handler below does not catch.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.String || v.GetString() != secret)
            {
                error = "the message does not come from the shell's own script";
                return false;
            }
            if (!TryInt(root, "id", out var id) || !TryNumber(root, "x", out var x) || !TryNumber(root, "y", out var y)
                || !TryNumber(root, "w", out var w) || !TryNumber(root, "h", out var h) || w < 0 || h < 0)
            {
                error = "the message has no valid id or place";
                return false;
            }
            // A missing or non-integer selection is not an error: -1 equals no option's index, so
            // the popup starts without an active row.
            var selected = TryInt(root, "selected", out var s) ? s : -1;
            if (!root.TryGetProperty("items", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "the message has no options";
                return false;
            }
            var items = new List<SelectListItem>();
            foreach (var item in list.EnumerateArray())
            {
                // Headings count towards the limit, skipped entries do not.
                if (items.Count == MaxItems) break;
                if (item.ValueKind != JsonValueKind.Object) continue;
                var label = item.TryGetProperty("l", out var l) && l.ValueKind == JsonValueKind.String ? Cut(l.GetString() ?? "") : "";
                var disabled = item.TryGetProperty("d", out var d) && d.ValueKind == JsonValueKind.True;
                // The mere presence of "h" makes a heading, whatever its value, and "i" is then
                // not read.
                if (item.TryGetProperty("h", out _))
                {
                    items.Add(SelectListItem.Group(label, disabled));
                    continue;
                }
                // A negative index must not get through, because SelectListItem.IsGroup would take
                // the option for a heading.
                if (!TryInt(item, "i", out var index) || index < 0) continue;
                items.Add(SelectListItem.Option(index, label, disabled, item.TryGetProperty("g", out _)));
            }
            message = new SelectListMessage(id, SKRect.Create((float)x, (float)y, (float)w, (float)h), selected, items);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "the message is not JSON: " + e.Message;
            return false;
        }
    }

    private static string Cut(string text)
    {
        // Line breaks are replaced before measuring, so "\r\n" counts as one character. A label of
        // 305 characters keeps 300 and gains the ellipsis, 301 in all.
        text = text.ReplaceLineEndings(" ");
        return text.Length <= MaxLabelChars ? text : text[..MaxLabelChars] + "\u2026";
    }

    private static bool TryNumber(JsonElement e, string name, out double value)
    {
        value = 0;
        // The kind is tested first because TryGetDouble throws on a non-number. The limit is
        // exclusive: 999999.5 passes, 1000000 fails.
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out value)
            && double.IsFinite(value) && Math.Abs(value) < 1_000_000;
    }

    private static bool TryInt(JsonElement e, string name, out int value)
    {
        value = 0;
        return e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }
}
