using Microsoft.Extensions.Configuration;
using StandIn.Hosting;

namespace StandIn.Tests.Hosting;

public sealed class StandInOptionsTests
{
    private static StandInOptions FromArgs(params string[] args) =>
        StandInOptions.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["StandIn:WebPort"] = "6000",
                ["StandIn:BackendPort"] = "6001",
                ["StandIn:GameToken"] = "from-file",
            })
            .AddCommandLine(args, StandInOptions.CommandLineSwitches)
            .Build());

    [Fact]
    public void Command_line_overrides_the_settings_file()
    {
        var options = FromArgs("--web-port", "7000", "--backend-port", "0", "--db", "/tmp/x/standin.db");

        Assert.Equal(7000, options.WebPort);
        Assert.Equal(0, options.BackendPort);
        Assert.Equal("/tmp/x/standin.db", options.DatabasePath);
        Assert.Equal("from-file", options.GameToken);
    }

    [Fact]
    public void Missing_values_fall_back_to_the_defaults()
    {
        var options = StandInOptions.FromConfiguration(new ConfigurationBuilder().Build());

        Assert.Equal(5180, options.WebPort);
        Assert.Equal(5181, options.BackendPort);
        Assert.EndsWith("standin.db", options.DatabasePath, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("70000")]
    public void A_port_that_is_not_a_port_is_refused_with_its_key(string port)
    {
        var error = Assert.Throws<InvalidOperationException>(() => FromArgs("--web-port", port));
        Assert.Contains("StandIn:WebPort", error.Message, StringComparison.Ordinal);
    }
}
