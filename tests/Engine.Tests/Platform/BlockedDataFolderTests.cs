/*
 * Puts a regular file where DesktopAppServices needs a folder and checks that the service still
 * names its data folder and keeps the reason for the failure in DataFolderFailure.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class BlockedDataFolderTests : IDisposable
{
    private readonly string home = Path.Combine(Path.GetTempPath(), "shell-tests", "blocked-home-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_and_its_reason_kept_instead_of_ending_the_app()
    {
        Directory.CreateDirectory(home);
        // A regular file where the data home belongs stops root as well as anybody.
        var dataHome = Path.Combine(home, "share");
        File.WriteAllText(dataHome, "not a folder");
        var services = new DesktopAppServices("KorvaliShell", dataHome);

        Assert.Equal(Path.Combine(dataHome, "KorvaliShell"), services.DataFolder);
        Assert.IsAssignableFrom<IOException>(services.DataFolderFailure);
        // Asked again after the failure, the property must give the same path and not throw.
        Assert.Equal(Path.Combine(dataHome, "KorvaliShell"), services.DataFolder);
    }
}
