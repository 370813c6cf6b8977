/*
 * Checks that removing a browser profile's socket folder follows the profile's SingletonSocket
 * link and deletes only a folder whose name fits the browser's pattern. Each test builds its
 * folders under a temporary root of its own, which Dispose deletes.
 */
using WebView.Chromium.Lifecycle;

namespace WebView.Tests.ChromiumScripted;

public sealed class SingletonSocketFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("socket-folder-tests").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("org.chromium.Chromium.a1B2c3", true)]
    [InlineData("somebody-elses-folder", false)]
    public void Only_the_browsers_own_socket_folder_goes_with_the_profile(string folderName, bool removed)
    {
        var socketFolder = Directory.CreateDirectory(Path.Combine(root, folderName)).FullName;
        File.WriteAllText(Path.Combine(socketFolder, "SingletonSocket"), "");
        var profile = Directory.CreateDirectory(Path.Combine(root, "profile")).FullName;
        // The link is the only connection between the profile and the socket folder. Both cases
        // have the same link and differ just in the folder's name, so the name decides.
        File.CreateSymbolicLink(Path.Combine(profile, "SingletonSocket"), Path.Combine(socketFolder, "SingletonSocket"));

        SingletonSocketFolder.RemoveFor(profile);

        Assert.Equal(!removed, Directory.Exists(socketFolder));
        Assert.True(Directory.Exists(profile));
    }

    [Fact]
    public void A_profile_without_the_link_is_left_as_it_is()
    {
        var profile = Directory.CreateDirectory(Path.Combine(root, "plain")).FullName;

        SingletonSocketFolder.RemoveFor(profile);

        Assert.True(Directory.Exists(profile));
    }
}
