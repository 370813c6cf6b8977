using System.Net;
using StandIn.Rest.Startup;

namespace StandIn.Web;

/// <summary>
/// "/download": the page the shell's update-required view opens in the system browser. It stands
/// in for the app store's page and names the version the backend requires at this moment.
/// </summary>
internal static class StorePage
{
    public const string Path = "/download";
    /// <summary>The template lives outside wwwroot, so its placeholders are never served as they are.</summary>
    public static string TemplateFile => System.IO.Path.Combine(AppContext.BaseDirectory, "Web", "Pages", "store.html");

    public static void Map(IEndpointRouteBuilder web) =>
        web.MapGet(Path, async (HttpContext http, StartupRecord record) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            var template = await File.ReadAllTextAsync(TemplateFile, http.RequestAborted).ConfigureAwait(false);
            return Results.Content(Fill(template, record.Current), "text/html; charset=utf-8");
        });

    /// <summary>The template with its placeholders replaced by the HTML-encoded values.</summary>
    public static string Fill(string template, StartupValues values) => template
        .Replace("{{android_version}}", WebUtility.HtmlEncode(values.AndroidVersion), StringComparison.Ordinal)
        .Replace("{{ios_version}}", WebUtility.HtmlEncode(values.IosVersion), StringComparison.Ordinal);
}
