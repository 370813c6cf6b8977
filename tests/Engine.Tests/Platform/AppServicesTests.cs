/*
 * Checks that reading the app services with none installed throws, and that creating a
 * HeadlessHost installs its own.
 */
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class AppServicesTests
{
    [Fact]
    public void Asking_for_the_services_before_any_are_installed_is_an_error_not_a_stand_in()
    {
        // The services are static state shared with other tests, so the previous ones are put back
        // in the finally block.
        var installed = AppServices.Current;
        AppServices.Current = null!;
        try
        {
            Assert.False(AppServices.IsInstalled);
            var error = Assert.Throws<InvalidOperationException>(() => AppServices.Current);
            Assert.Contains("No app services are installed", error.Message, StringComparison.Ordinal);

            using var host = new HeadlessHost();
            Assert.Same(host.Services, AppServices.Current);
        }
        finally
        {
            AppServices.Current = installed;
        }
    }
}
