using System.Security.Cryptography;
using System.Text;

namespace Lantern.Engine;

public static partial class Application
{
    const string DEVICE_ID_FILE_NAME = "device-id";

    /// <summary>Where the machine's own id is read from; tests point it elsewhere.</summary>
    internal static string MachineIdPath
    {
        get { var a = A; lock (a.mLock) return a.mMachineIdPath; }
        set { var a = A; lock (a.mLock) a.mMachineIdPath = value; }
    }

    /// <summary>The user the id is for; tests put their own.</summary>
    internal static string UserName
    {
        get { var a = A; lock (a.mLock) return a.mUserName ?? Environment.UserName; }
        set { var a = A; lock (a.mLock) { a.mUserName = value; a.mDeviceUniqueIdentifier = null; } }
    }

    /// <summary>
    /// Stable per device, user and application: the SHA-1 hex of the machine id, "/", the user name,
    /// "/", <see cref="Identifier"/> (the machine id never leaves in the clear),
    /// or, on a machine without one, a GUID made once and kept in "device-id" under the persistent directory.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get { var a = A; lock (a.mLock) return a.mDeviceUniqueIdentifier ??= ComputeDeviceUniqueIdentifier(a); }
    }

    static string ComputeDeviceUniqueIdentifier(ApplicationState a)
    {
        var machineId = File.Exists(a.mMachineIdPath) ? File.ReadAllText(a.mMachineIdPath).Trim() : "";
        if (machineId.Length > 0)
            return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(machineId + "/" + (a.mUserName ?? Environment.UserName) + "/" + a.mIdentifier)));
        return StoredDeviceId();
    }

    static string StoredDeviceId()
    {
        var path = PersistentDataPath + "/" + DEVICE_ID_FILE_NAME;
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (Guid.TryParseExact(stored, "N", out _)) return stored;
            EngineLog.Warning("Damaged device id file, making a new id: " + path);
        }
        var id = Guid.NewGuid().ToString("N");
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(id));
        return id;
    }
}
