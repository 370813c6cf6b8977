using StandIn.Data;

namespace StandIn.Backend;

/// <summary>Everything served on the backend origin. Feature areas add their Map call here.</summary>
internal static class BackendRoutes
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/health", (StandInDatabase database) =>
        {
            using var connection = database.Open();
            return Results.Json(new { status = "ok", schema_version = SchemaMigrator.CurrentVersion(connection) });
        });
        GraphQL.GraphQLRoutes.Map(routes);
        Rest.RestApi.Map(routes);
        Rest.Startup.StartupRecordAdmin.Map(routes);
    }
}
