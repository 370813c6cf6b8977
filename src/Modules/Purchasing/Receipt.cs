using System.Text.Json;

namespace Modules.Purchasing;

/// <summary>
/// The store receipt attached to a delivered purchase: a JSON object whose members "Store",
/// "TransactionID" and "Payload" are matched by name, case-insensitively.
/// </summary>
public readonly record struct Receipt(string Store, string TransactionID, string Payload)
{
    /// <summary>Receipts are a few kilobytes; anything far larger is not a receipt and is not parsed.</summary>
    public const int MaxLength = 256 * 1024;

    private static readonly JsonDocumentOptions options = new() { MaxDepth = 16 };

    /// <summary>Reads a receipt; a text that is not a JSON object with the three string members
    /// throws <see cref="InvalidReceiptException"/> saying what is wrong.</summary>
    public static Receipt Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) throw new InvalidReceiptException("the receipt is empty");
        if (text.Length > MaxLength)
            throw new InvalidReceiptException("the receipt is " + text.Length + " characters long, more than " + MaxLength);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, options);
        }
        catch (JsonException e)
        {
            throw new InvalidReceiptException("the receipt is not JSON: " + e.Message);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidReceiptException("the receipt is a JSON " + document.RootElement.ValueKind + ", not an object");
            return new Receipt(
                Member(document.RootElement, "Store"),
                Member(document.RootElement, "TransactionID"),
                Member(document.RootElement, "Payload"));
        }
    }

    private static string Member(JsonElement receipt, string name)
    {
        foreach (var member in receipt.EnumerateObject())
        {
            if (!string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (member.Value.ValueKind != JsonValueKind.String)
                throw new InvalidReceiptException("the receipt's \"" + name + "\" is a JSON " + member.Value.ValueKind + ", not a string");
            return member.Value.GetString()!;
        }
        throw new InvalidReceiptException("the receipt has no \"" + name + "\"");
    }
}
