using System.Security.Cryptography;
using System.Text;
using Engine.Logging;

namespace Modules;

/// <summary>
/// The desktop's answer to the device questions. A desktop has no advertising id, so this install
/// makes one up once and keeps it; it answers on a worker thread, as phones do. The device id is
/// derived from the machine id, hashed per app so the raw machine id never leaves the machine.
/// </summary>
public sealed class DesktopPlayerDevice : IPlayerDevice
{
    public const string advertisingIdFileName = "AdvertisingId";

    private const string MachineIdPath = "/etc/machine-id";
    private static readonly object storageGate = new();

    public bool RequestAdvertisingIdentifier(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Task.Run(() =>
        {
            string id;
            try
            {
                id = StoredAdvertisingId();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                callback("", false, "The advertising id could not be stored: " + e.Message);
                return;
            }
            callback(id, true, "");
        });
        return true;
    }

    public string deviceUniqueIdentifier
    {
        get
        {
            try
            {
                var machine = File.Exists(MachineIdPath) ? File.ReadAllText(MachineIdPath).Trim() : "";
                if (machine.Length > 0)
                    return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("korvali-shell:" + machine)))[..32];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The machine id could not be read, using the install id: " + e.Message);
            }
            return UUID.uuid;
        }
    }

    private static string StoredAdvertisingId()
    {
        lock (storageGate)
        {
            var stored = PersistentStorage.Load<string>(advertisingIdFileName);
            if (stored is not null && Guid.TryParse(stored, out _)) return stored;
            var made = Guid.NewGuid().ToString("D");
            PersistentStorage.Save(made, advertisingIdFileName);
            return made;
        }
    }
}
