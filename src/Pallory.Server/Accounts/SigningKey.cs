using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Pallory.Engine.Platform;
using Pallory.Server.Hosting;

namespace Pallory.Server.Accounts;

/// <summary>
/// The key that signs access tokens: the Jwt:SigningKey setting (base64, at least 32 bytes) when given,
/// otherwise one generated on first start and kept in the data folder, readable by the owner only.
/// </summary>
internal sealed class SigningKey
{
    public const string FileName = "jwt-signing.key";

    public SigningKey(ServerSettings settings)
    {
        var bytes = settings.SigningKey is { } configured ? Decode(configured) : LoadOrCreate(Path.Combine(settings.DataFolder, FileName));
        Key = new SymmetricSecurityKey(bytes) { KeyId = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant() };
    }

    public SymmetricSecurityKey Key { get; }

    private static byte[] Decode(string text)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text.Trim()); }
        catch (FormatException) { throw new InvalidOperationException("Jwt:SigningKey must be base64."); }
        if (bytes.Length < 32) throw new InvalidOperationException("Jwt:SigningKey must hold at least 32 bytes.");
        return bytes;
    }

    private static byte[] LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(64);
            try
            {
                // Whole or not at all: a key cut short by a crash would keep the server from ever starting again.
                AtomicFile.WriteAllText(path, Convert.ToBase64String(fresh), ownerOnly: true, overwrite: false);
                return fresh;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server in the same folder made it first; use theirs.
            }
        }
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & (UnixFileMode)0b000_111_111) != 0)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return Decode(File.ReadAllText(path));
    }
}
