using SkiaSharp;

namespace Sandbox.Sheets;

/// <summary>How a vendor's account picker presents itself: its mark, titles and brand colour.</summary>
public sealed record AccountPickerLook(string VendorName, string Mark, SKColor BrandColor, string Title, string Subtitle)
{
    public static AccountPickerLook Facebook { get; } = new(
        "Facebook", "f", new SKColor(0x18, 0x77, 0xF2), "Log in with Facebook",
        "Korvali asks for your public profile and e-mail.");

    public static AccountPickerLook Google { get; } = new(
        "Google", "G", new SKColor(0x42, 0x85, 0xF4), "Choose an account",
        "to continue to Korvali");
}
