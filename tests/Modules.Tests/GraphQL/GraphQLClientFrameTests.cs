/*
 * Checks against a real HeadlessHost, with nextFrame left as the client sets it, that a failed
 * request raises requestFailed on the thread that runs the host, and not before frame 1.
 */
using Engine.Hosting;
using Modules.GraphQL;

namespace Modules.Tests.GraphQL;

[Collection(GraphQLStatics.Name)]
public sealed class GraphQLClientFrameTests
{
    [Fact]
    public void Failure_events_are_raised_inside_a_later_frame_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        var mainThread = Environment.CurrentManagedThreadId;
        var client = new GraphQLClient("http://127.0.0.1:1/graphql");
        (long Frame, int Thread)? raised = null;
        client.requestFailed += (_, _) => raised = (host.FrameCount, Environment.CurrentManagedThreadId);

        var request = client.CreateRequest("x", RequestType.query);
        var execution = request.Execute<bool>("x");
        // Waits for both because the event and Execute's task finish independently of each other.
        Assert.True(host.RunUntil(() => raised is not null && execution.IsCompleted, TimeSpan.FromSeconds(20)));

        Assert.Equal(mainThread, raised!.Value.Thread);
        Assert.True(raised.Value.Frame >= 1);
    }
}
