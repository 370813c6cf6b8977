using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using StandIn.Push;
using StandIn.Tests.Rest;

namespace StandIn.Tests.Push;

public sealed class PushChannelShutdownTests
{
    [Fact]
    public async Task An_open_device_channel_ends_when_the_server_begins_to_stop()
    {
        await using var harness = await RestHarness.StartAsync();
        var hub = harness.Server.App.Services.GetRequiredService<PushHub>();
        using var device = new ClientWebSocket();
        device.Options.SetRequestHeader(PushChannelEndpoint.TokenHeader, "device-token-stopping-01");
        await device.ConnectAsync(new Uri(harness.Server.BackendBaseUrl.Replace("http", "ws", StringComparison.Ordinal) + PushChannelEndpoint.Path), CancellationToken.None);
        var receive = device.ReceiveAsync(new byte[1024], CancellationToken.None);
        Assert.False(receive.IsCompleted);

        // Stopping waits for open requests; a channel that ignored the stop would hold it up
        // until the host's shutdown time-out.
        harness.Server.App.Services.GetRequiredService<IHostApplicationLifetime>().StopApplication();

        var ended = await Record.ExceptionAsync(() => receive.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.IsNotType<TimeoutException>(ended);
        // The device may see the cut before the hub has finished with the channel.
        Assert.True(SpinWait.SpinUntil(() => !hub.IsConnected("device-token-stopping-01"), TimeSpan.FromSeconds(10)));
    }
}
