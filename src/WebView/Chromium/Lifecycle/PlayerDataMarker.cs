namespace WebView.Chromium.Lifecycle;

/// <summary>
/// A note in the profiles folder that the lasting profile still holds the data of a player who is
/// gone (a new player signed in while no view was open). The next browser set up on that profile
/// empties its cookies and the game's storage before the first page loads, and only then removes
/// the note, so a crash in between clears again at the next start.
/// </summary>
internal static class PlayerDataMarker
{
    private const string FileName = "forget-player-data";

    public static string PathIn(string profilesFolder) => Path.Combine(profilesFolder, FileName);

    public static bool IsSet(string profilesFolder) => File.Exists(PathIn(profilesFolder));

    public static void Set(string profilesFolder)
    {
        Engine.Platform.PrivateFiles.CreateDirectory(profilesFolder);
        Engine.Platform.PrivateFiles.WriteAllText(PathIn(profilesFolder), "The next browser on game-profile starts without the last player's cookies and storage.\n");
    }

    public static void Remove(string profilesFolder)
    {
        try
        {
            File.Delete(PathIn(profilesFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Warning("[WEBVIEW] Could not remove the note to forget the last player's data: " + e.Message);
        }
    }
}
