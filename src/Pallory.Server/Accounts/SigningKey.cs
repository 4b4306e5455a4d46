using System.Security.Cryptography;
using Microsoft.Extensions.Logging.Abstractions;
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
    private const int MinBytes = 32;

    public SigningKey(ServerSettings settings, ILogger<SigningKey>? logger = null)
    {
        var bytes = settings.SigningKey is { } configured
            ? Decode(configured, out var problem) ?? throw new SettingsException($"Jwt:SigningKey {problem}.")
            : LoadOrCreate(Path.Combine(settings.DataFolder, FileName), logger ?? (ILogger)NullLogger.Instance);
        Key = new SymmetricSecurityKey(bytes) { KeyId = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant() };
    }

    public SymmetricSecurityKey Key { get; }

    private static byte[]? Decode(string text, out string? problem)
    {
        problem = null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text.Trim()); }
        catch (FormatException)
        {
            problem = "must be base64";
            return null;
        }
        if (bytes.Length >= MinBytes) return bytes;
        problem = $"must hold at least {MinBytes} bytes";
        return null;
    }

    /// <summary>
    /// The key this server made and keeps. One it can no longer use (cut short, overwritten, a folder in its place) is
    /// moved aside and a new one made: refresh tokens are stored hashed and do not depend on it, so only the access
    /// tokens signed with the old key stop working, and their clients refresh them.
    /// </summary>
    private static byte[] LoadOrCreate(string path, ILogger logger)
    {
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (Path.Exists(path))
            {
                // A file that cannot be read (another user's) is not known to be damaged: that stops the start.
                if (!Directory.Exists(path) && Decode(File.ReadAllText(path), out _) is { } kept)
                {
                    if (!AtomicFile.TryMakeOwnerOnly(path, out var modeProblem))
                        logger.LogWarning("The signing key file {File} could not be made readable by its owner only ({Reason}); it is used as it is", path, modeProblem);
                    return kept;
                }
                var aside = AtomicFile.MoveAside(path, path + ".corrupt");
                logger.LogWarning("The signing key file {File} was damaged (not base64 of at least {Bytes} bytes, or not a file); "
                    + "it was moved to {Aside} and a new key made. Access tokens signed with the old key are refused, and their clients refresh them",
                    path, MinBytes, aside);
            }
            var fresh = RandomNumberGenerator.GetBytes(64);
            try
            {
                // Whole or not at all: a key cut short by a crash would keep the server from ever starting again.
                AtomicFile.WriteAllText(path, Convert.ToBase64String(fresh), ownerOnly: true, overwrite: false);
                return fresh;
            }
            catch (IOException) when (Path.Exists(path))
            {
                // Another server in the same folder made it first; use theirs, read next round.
            }
        }
        throw new IOException($"Could not create the signing key file {path}.");
    }
}
