using System.Net.Mail;

namespace App.LoginFlows;

/// <summary>The syntax check of an e-mail address typed by the player.</summary>
public static class EmailAddress
{
    /// <summary>True when the text, apart from blanks around it, is one plain mail address: a
    /// local part, the at sign and a domain, with no display name or angle brackets.</summary>
    public static bool IsValid(string? text)
    {
        var trimmed = text?.Trim() ?? "";
        return trimmed.Length > 0 && MailAddress.TryCreate(trimmed, out var address) && address.Address == trimmed;
    }
}
