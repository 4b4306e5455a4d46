using System.Text.Json;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;

namespace Pallory.Cloud.Internal;

/// <summary>What survives a restart: the refresh token and who it belongs to. Never the password, never an access token.</summary>
internal sealed record KeptSignInData(string RefreshToken, AuthUser User);

/// <summary>
/// The kept sign-in file. It holds a credential, so it is owner-only from the moment it exists, and it is
/// replaced atomically so that a killed process leaves either the old or the new sign-in, never half of one.
/// </summary>
internal sealed class KeptSignIn
{
    public const string FileName = "auth.json";
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // A kept sign-in is a token of a few dozen characters, an id and an address of at most 256: a file larger than
    // this was never written here, and a token that long could never be sent, so every request of it would fail.
    internal const int MaxFileBytes = 64 * 1024;

    private readonly string _folder;
    private readonly ILogger _logger;

    public KeptSignIn(string folder, ILogger logger)
    {
        if (string.IsNullOrWhiteSpace(folder))
            throw new ArgumentException("A data folder is required.", nameof(CloudOptions.DataFolder));
        _folder = Path.GetFullPath(folder);
        _logger = logger;
    }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>Reads the kept sign-in; a missing, unreadable or damaged file means nobody is signed in.</summary>
    public KeptSignInData? Load()
    {
        var path = FilePath;
        // A save cut short by a killed process leaves a copy of a refresh token that nothing will use.
        AtomicFile.RemoveLeftovers(path);
        try
        {
            // Only nothing at all means nobody was signed in; a folder in the file's place is read, fails and is said.
            if (!File.Exists(path) && !Directory.Exists(path))
                return null;
            var data = ReadBounded(path) is { } bytes ? Parse(bytes) : null;
            if (data is null)
                _logger.LogWarning("The kept sign-in in {Path} is damaged; starting signed out", path);
            return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("The kept sign-in in {Path} could not be read ({Reason}); starting signed out", path, ex.Message);
            return null;
        }
    }

    /// <summary>The file's bytes, or null when it is larger than any sign-in that was kept (it is not read then).</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes)
            return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    internal static KeptSignInData? Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            var refresh = GetString(root, "refreshToken");
            if (!root.TryGetProperty("user", out var user) || user.ValueKind != JsonValueKind.Object)
                return null;
            var userId = GetString(user, "userId");
            var email = GetString(user, "email");
            if (string.IsNullOrEmpty(refresh) || string.IsNullOrEmpty(userId) || email is null)
                return null;
            return new KeptSignInData(refresh, new AuthUser(userId, email, GetString(user, "displayName") ?? ""));
        }
        // A string holding half a surrogate pair parses, and only fails when it is read.
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string? GetString(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static byte[] Serialize(KeptSignInData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("refreshToken", data.RefreshToken);
            w.WriteStartObject("user");
            w.WriteString("userId", data.User.UserId);
            w.WriteString("email", data.User.Email);
            w.WriteString("displayName", data.User.DisplayName);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Replaces the file atomically, owner-only from its first byte.</summary>
    public bool Save(KeptSignInData data)
    {
        var path = FilePath;
        try
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(_folder);
            else
                Directory.CreateDirectory(_folder, OwnerOnlyFolder);
            AtomicFile.WriteAllBytes(path, Serialize(data), ownerOnly: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("The sign-in could not be kept in {Path} ({Reason}); it lasts until the app closes", path, ex.Message);
            return false;
        }
    }

    public void Delete()
    {
        var path = FilePath;
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("The kept sign-in in {Path} could not be removed ({Reason})", path, ex.Message);
        }
    }
}
