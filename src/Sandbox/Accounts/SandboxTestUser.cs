namespace Sandbox.Accounts;

/// <summary>A test user of a vendor's sandbox, listed on its account picker.</summary>
public sealed class SandboxTestUser
{
    /// <summary>The vendor's stable user id (the token's subject).</summary>
    public string id = "";

    public string name = "";

    public string email = "";

    public string firstName = "";

    public string middleName = "";

    public string lastName = "";

    public string imageURL = "";

    /// <summary>Up to two capitals for the picker's avatar.</summary>
    public string Initials
    {
        get
        {
            var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) return "?";
            var first = char.ToUpperInvariant(parts[0][0]).ToString();
            return parts.Length == 1 ? first : first + char.ToUpperInvariant(parts[^1][0]);
        }
    }
}
