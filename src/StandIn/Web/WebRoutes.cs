using Microsoft.Extensions.FileProviders;

namespace StandIn.Web;

/// <summary>The web origin: the demo game's pages, served from the wwwroot folder beside the exe.</summary>
internal static class WebRoutes
{
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "wwwroot");

    public static void Configure(IApplicationBuilder web)
    {
        var files = new PhysicalFileProvider(ContentFolder);
        web.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        web.UseStaticFiles(new StaticFileOptions { FileProvider = files });
    }

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", () => Results.Json(new { status = "ok" }));
    }
}
