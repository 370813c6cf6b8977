namespace Modules.Tests.Support;

/// <summary>A fresh, empty data folder for the storage and the shared records, as on a new
/// install; removed again afterwards.</summary>
public class StorageFolder : IDisposable
{
    protected StorageFolder()
    {
        BaseFolder = Path.Combine(Path.GetTempPath(), "modules-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(BaseFolder);
        PersistentStorage.BaseFolderOverride = BaseFolder;
        ForgetSharedRecords();
    }

    protected string BaseFolder { get; }

    protected static string StoredFile(string name) => Path.Combine(PersistentStorage.dataPath, name + ".dat");

    /// <summary>What a restart of the app does to the records held in memory.</summary>
    protected static void ForgetSharedRecords()
    {
        UUID.Forget();
        AppLocalData.Forget();
        Consent.Forget();
    }

    public void Dispose()
    {
        ForgetSharedRecords();
        PersistentStorage.BaseFolderOverride = null;
        try
        {
            Directory.Delete(BaseFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
