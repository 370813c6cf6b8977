using Microsoft.Extensions.FileProviders;
using StandIn.Rest.Auth;
using StandIn.Rest.Storage;

namespace StandIn.Web;

/// <summary>
/// The web origin: the demo game's pages from the wwwroot folder beside the exe, the sign-in page
/// that the shell opens with the player's access token, and the small JSON answer the page reads
/// to learn who is signed in.
/// </summary>
internal static class WebRoutes
{
    public const string SetLoginPath = "/set-login/";
    public const string RegistrationMark = "registration=true";
    public const string HomePath = "/#/";

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "wwwroot");

    public static void Configure(IApplicationBuilder web)
    {
        var files = new PhysicalFileProvider(ContentFolder);
        web.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        web.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            // The demo is edited while it runs; a reload always shows the newest files.
            OnPrepareResponse = context => context.Context.Response.Headers.CacheControl = "no-cache",
        });
    }

    public static void Map(IEndpointRouteBuilder routes)
    {
        var services = routes.ServiceProvider;
        var configuration = services.GetRequiredService<IConfiguration>();
        var users = services.GetService<UserRepository>();
        var backendPlayers = services.GetService<SessionRepository>() is { } backendSessions && users is not null
            ? new BackendSessionSignIn(backendSessions, users, configuration[DevelopmentSignIn.Section + ":DevelopmentClub"] ?? "Korvali FC")
            : null;
        var signIn = services.GetService<IWebSignIn>()
                     ?? (backendPlayers is null
                         ? DevelopmentSignIn.FromConfiguration(configuration)
                         : new WebSignIns(DevelopmentSignIn.FromConfiguration(configuration), backendPlayers));
        var callers = services.GetService<CallerResolver>();
        var sessions = services.GetService<WebSessions>() ?? new WebSessions();
        var clock = services.GetService<TimeProvider>() ?? TimeProvider.System;

        routes.MapGet("/health", () => Results.Json(new { status = "ok" }));

        routes.MapGet(SetLoginPath + "{token}", (HttpContext http, string token) =>
            SignIn(http, token, newAccount: false, signIn, sessions, clock));
        routes.MapGet(SetLoginPath + "{token}/" + RegistrationMark, (HttpContext http, string token) =>
            SignIn(http, token, newAccount: true, signIn, sessions, clock));

        routes.MapGet("/game/session", (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            var session = sessions.Find(http.Request.Cookies[WebSessions.CookieName]);
            // The shell hands the page the backend's session cookie with every load; when it names
            // another player than the page's own session (the shell switched to a saved account),
            // the backend's player is the one signed in.
            if (callers?.FromCookie(http.Request) is { } caller && session?.Player.UserId != caller.User.Id &&
                backendPlayers?.PlayerOf(caller.User.Id) is { } switchedTo)
            {
                sessions.End(session?.Id);
                session = sessions.Start(switchedTo, newAccount: false, clock.GetUtcNow());
                http.Response.Cookies.Append(WebSessions.CookieName, session.Id, CookieOptions(http));
            }
            return session is null
                ? Results.Json(new { signedIn = false })
                : Results.Json(new
                {
                    signedIn = true,
                    manager = session.Player.ManagerName,
                    club = session.Player.ClubName,
                    newAccount = session.NewAccount,
                    since = session.Started.ToUnixTimeSeconds(),
                    // A backend player's coins as the backend keeps them (videos and purchases add
                    // to them); the development player has none there.
                    coins = session.Player.UserId is { } userId ? users?.FindById(userId)?.Coins : null,
                });
        });

        // Pages the shell opens outside itself (terms, privacy) or links to (the rules), under the
        // addresses the shell's settings name.
        MapPage(routes, "/license", "license.html");
        MapPage(routes, "/privacy-policy", "privacy-policy.html");
        MapPage(routes, "/login", "rules.html");
        StorePage.Map(routes);
    }

    /// <summary>
    /// A known token starts a session (a fresh one: whoever was signed in before is signed out) and
    /// sends the browser to the home page. An unknown token signs the browser out and sends it to the
    /// same home page, which then shows the guest view.
    /// </summary>
    private static IResult SignIn(HttpContext http, string token, bool newAccount, IWebSignIn signIn, WebSessions sessions, TimeProvider clock)
    {
        http.Response.Headers.CacheControl = "no-store";
        sessions.End(http.Request.Cookies[WebSessions.CookieName]);
        var player = signIn.Find(token);
        if (player is null)
        {
            http.Response.Cookies.Delete(WebSessions.CookieName, CookieOptions(http));
            return Results.Redirect(HomePath);
        }
        var session = sessions.Start(player, newAccount, clock.GetUtcNow());
        http.Response.Cookies.Append(WebSessions.CookieName, session.Id, CookieOptions(http));
        return Results.Redirect(HomePath);
    }

    private static CookieOptions CookieOptions(HttpContext http) => new()
    {
        Path = "/",
        HttpOnly = true,
        SameSite = SameSiteMode.Lax,
        Secure = http.Request.IsHttps,
    };

    private static void MapPage(IEndpointRouteBuilder routes, string path, string file) =>
        routes.MapGet(path, () => Results.File(Path.Combine(ContentFolder, file), "text/html; charset=utf-8"));
}
