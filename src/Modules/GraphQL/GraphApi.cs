namespace Modules.GraphQL;

/// <summary>Base of GraphQL-backed services: they all share one client made with the release-build endpoint.</summary>
public abstract class GraphApi
{
    private static readonly object gate = new();
    private static GraphQLClient? shared;

    protected GraphApi()
    {
        lock (gate) shared ??= new GraphQLClient(BackendSettings.instance?.releaseBuildUrl ?? "");
    }

    protected GraphQLClient client => shared!;

    internal static void ResetShared()
    {
        lock (gate) shared = null;
    }
}
