/*
 * Checks how StandInOptions.FromConfiguration turns configuration into typed options. FromArgs
 * layers command-line switches over in-memory values that play the settings file, and the tests
 * then look at the resulting options or at the exception. A bad value must raise
 * InvalidOperationException with the full configuration key in its message.
 */
using Microsoft.Extensions.Configuration;
using StandIn.Hosting;

namespace StandIn.Tests.Hosting;

public sealed class StandInOptionsTests
{
    /// <summary>
    /// The source added last wins, so AddCommandLine must stay after the in-memory values.
    /// CommandLineSwitches maps a switch such as --web-port to its key, StandIn:WebPort.
    /// </summary>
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
        // No switch was given for the token, so the lower layer's value must show through.
        Assert.Equal("from-file", options.GameToken);
    }

    [Fact]
    public void Missing_values_fall_back_to_the_defaults()
    {
        // Starts from an empty configuration, since FromArgs would supply ports of its own and
        // hide the defaults.
        var options = StandInOptions.FromConfiguration(new ConfigurationBuilder().Build());

        Assert.Equal(5180, options.WebPort);
        Assert.Equal(5181, options.BackendPort);
        Assert.EndsWith("standin.db", options.DatabasePath, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers text, a number below the range and one above 65535, the highest port; 0 is accepted,
    /// as the override test shows.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("70000")]
    public void A_port_that_is_not_a_port_is_refused_with_its_key(string port)
    {
        var error = Assert.Throws<InvalidOperationException>(() => FromArgs("--web-port", port));
        Assert.Contains("StandIn:WebPort", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_up_record_can_be_set_on_the_command_line()
    {
        var options = FromArgs("--terms-released", "1900000000", "--android-version", "99.0", "--ios-version", "1.x",
            "--att-place", "0", "--att-version", "2");

        Assert.Equal(1_900_000_000, options.Rest.DatetimeVop);
        Assert.Equal("99.0", options.Rest.AndroidVersion);
        Assert.Equal("1.x", options.Rest.IosVersion);
        Assert.Equal(0, options.Rest.AttPlace);
        Assert.Equal(2, options.Rest.AttVersion);
    }

    /// <summary>
    /// The last row is a well-formed number but larger than a 32-bit integer can hold
    /// (2,147,483,647), so it is refused for its size.
    /// </summary>
    [Theory]
    [InlineData("--terms-released", "now", "StandIn:Rest:DatetimeVop")]
    [InlineData("--att-place", "two", "StandIn:Rest:AttPlace")]
    [InlineData("--att-version", "10000000000", "StandIn:Rest:AttVersion")]
    public void A_start_up_value_that_is_not_a_fitting_number_is_refused_with_its_key(string option, string value, string key)
    {
        var error = Assert.Throws<InvalidOperationException>(() => FromArgs(option, value));
        Assert.Contains(key, error.Message, StringComparison.Ordinal);
    }
}
