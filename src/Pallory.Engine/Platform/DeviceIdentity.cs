using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

/// <summary>A device identity from a known key (tests, or a key kept elsewhere).</summary>
public sealed class FixedDeviceIdentity : IDeviceIdentity
{
    public FixedDeviceIdentity(string deviceKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceKey);
        DeviceKey = deviceKey;
        DeviceId = DeriveDeviceId(deviceKey);
    }

    public string DeviceId { get; }
    public string DeviceKey { get; }

    /// <summary>The first 32 lowercase hex digits of SHA-256 over the UTF-8 bytes of the key.</summary>
    public static string DeriveDeviceId(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    public override string ToString() => $"Device {DeviceId}"; // never the key
}

/// <summary>
/// The device key lives in "device.key" in the data folder, readable by the owner only; it is made
/// once (32 random bytes as 64 lowercase hex digits) and read on every later start.
/// </summary>
public sealed class FileDeviceIdentity : IDeviceIdentity
{
    public const string FileName = "device.key";

    public FileDeviceIdentity(string dataFolder, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        DeviceKey = LoadOrCreate(FilePath, logger ?? Debug.Logger);
        DeviceId = FixedDeviceIdentity.DeriveDeviceId(DeviceKey);
    }

    public string FilePath { get; }
    public string DeviceId { get; }
    public string DeviceKey { get; }

    public override string ToString() => $"Device {DeviceId}";

    private static string LoadOrCreate(string path, ILogger logger)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                var existing = File.ReadAllText(path).Trim();
                if (IsValidKey(existing))
                {
                    RestrictToOwner(path);
                    return existing;
                }
                // The old identity cannot be recovered from a damaged key; keep the file for inspection.
                var aside = path + ".corrupt";
                logger.LogError("Device key file {File} is damaged; moved to {Aside} and a new device key is made", path, aside);
                File.Move(path, aside, overwrite: true);
            }
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            try
            {
                // No overwrite: if another process made a key meanwhile, that one wins and is read next round.
                AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(key), ownerOnly: true, overwrite: false);
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
            }
        }
        throw new IOException($"Could not create the device key file {path}.");
    }

    internal static bool IsValidKey(string key)
    {
        if (key.Length != 64) return false;
        foreach (var c in key)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
