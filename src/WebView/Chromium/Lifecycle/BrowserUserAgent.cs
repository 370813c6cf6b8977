using System.Text.Json;
using WebView.Chromium.Protocol;

namespace WebView.Chromium.Lifecycle;

/// <summary>
/// The user agent the page sees: the browser's own, as a normal desktop Chromium names itself
/// (sites take "HeadlessChrome" for a bot), with the shell's product name appended. The client
/// hints (navigator.userAgentData, Sec-CH-UA) are rewritten the same way.
/// </summary>
internal static class BrowserUserAgent
{
    private const string Headless = "HeadlessChrome";

    /// <summary>The browser's agent text (Browser.getVersion's userAgent) made a normal one.</summary>
    public static string Normal(string browserAgent, string? productName)
    {
        var agent = browserAgent.Replace(Headless, "Chrome", StringComparison.Ordinal).Trim();
        return string.IsNullOrWhiteSpace(productName) ? agent : agent + " " + productName.Trim();
    }

    /// <summary>The full version from Browser.getVersion's product ("HeadlessChrome/131.0.6778.85").</summary>
    public static string FullVersion(string product)
    {
        var slash = product.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? "" : product[(slash + 1)..].Trim();
    }

    /// <summary>Emulation.setUserAgentOverride's parameters for the browser of <paramref name="version"/>
    /// (Browser.getVersion's answer).</summary>
    public static object Override(JsonElement version, string? productName)
    {
        var agent = Normal(version.Str("userAgent") ?? "", productName);
        var full = FullVersion(version.Str("product") ?? "");
        var major = full.Split('.')[0];
        return new
        {
            userAgent = agent,
            userAgentMetadata = new
            {
                brands = new[] { new { brand = "Chromium", version = major }, new { brand = "Not)A;Brand", version = "8" } },
                fullVersionList = new[] { new { brand = "Chromium", version = full }, new { brand = "Not)A;Brand", version = "8.0.0.0" } },
                fullVersion = full,
                platform = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux",
                platformVersion = "",
                architecture = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture is System.Runtime.InteropServices.Architecture.Arm64 ? "arm" : "x86",
                model = "",
                mobile = false,
                bitness = Environment.Is64BitOperatingSystem ? "64" : "32",
                wow64 = false,
            },
        };
    }
}
