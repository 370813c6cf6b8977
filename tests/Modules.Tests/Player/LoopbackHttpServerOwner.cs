using Modules.Tests.GraphQL.Fixtures;

namespace Modules.Tests.Player;

/// <summary>Owns a loopback GraphQL server for a synchronous test.</summary>
internal sealed class LoopbackHttpServerOwner(LoopbackHttpServer server) : IDisposable
{
    public LoopbackHttpServer Server { get; } = server;

    public string Url => Server.BaseUrl + "/graphql";

    // Off the test thread: the server's shutdown resumes on the context a blocked test thread holds.
    public void Dispose() => Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
