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
/// once (32 random bytes as 64 lowercase hex digits) and read on every later start. A damaged key, or anything
/// else in the file's place, is moved aside and a new key made.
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
            if (Path.Exists(path))
            {
                if (ReadKey(path) is { } existing)
                {
                    // A key that reads fine is this device's identity even where its mode cannot be tightened.
                    if (!AtomicFile.TryMakeOwnerOnly(path, out var problem))
                        logger.LogWarning("Device key file {File} could not be made readable by its owner only ({Reason}); it is used as it is", path, problem);
                    return existing;
                }
                // The old identity cannot be recovered from a damaged key; keep what was there for inspection.
                var aside = AtomicFile.MoveAside(path, path + ".corrupt");
                logger.LogError("Device key file {File} is damaged; moved to {Aside} and a new device key is made", path, aside);
            }
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            try
            {
                // No overwrite: if another process made a key meanwhile, that one wins and is read next round.
                AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(key), ownerOnly: true, overwrite: false);
                return key;
            }
            catch (IOException) when (Path.Exists(path))
            {
            }
        }
        throw new IOException($"Could not create the device key file {path}.");
    }

    /// <summary>
    /// The key in the file, or null when the file is damaged: anything but a readable regular file (a folder in its
    /// place), or anything but 64 hex digits. The key is 32 bytes written in hex; hex digits in upper case are the
    /// same bytes, so they are read in the lower case the key is written in, which is what the device id is made of.
    /// </summary>
    private static string? ReadKey(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            // A key is 64 digits and maybe a line end; a large file is no key, and one read whole could end the process.
            if (new FileInfo(path).Length > MaxFileBytes) return null;
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return IsValidKey(text) ? text.ToLowerInvariant() : null;
    }

    private const int MaxFileBytes = 4096;

    internal static bool IsValidKey(string key)
    {
        if (key.Length != 64) return false;
        foreach (var c in key)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
