using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Pallory.Engine;
using Pallory.Engine.Platform;

namespace Pallory.App.Core;

/// <summary>
/// The local profile: the account record of this device's user and the moment of the user's last own post.
/// One object for the life of the process, kept as one JSON text in the preference store.
/// Only the main thread uses it.
/// </summary>
public sealed class GameData
{
    private static GameData? instance;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // The profile's members are public fields; records use properties. Both are written in declaration order.
        IncludeFields = true,
        WriteIndented = false,
        // The text lives in the preference store and the log, never in HTML: keep e-mail addresses readable ("+" not "\u002B").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The account record of the user of this device; shared by reference with every reader.</summary>
    [JsonPropertyOrder(0)]
    public UserAccountInfo UserAccountInfo = null!;

    /// <summary>The moment of the user's last own post, in UTC; the minimum date-time after a reset.</summary>
    [JsonPropertyOrder(1)]
    public DateTime PublishedTime;

    private readonly string versionId;

    [JsonConstructor]
    private GameData()
    {
        versionId = "version00002";
    }

    /// <summary>The one profile of the process, loaded from the preference store on the first call.</summary>
    public static GameData Get()
    {
        if (instance is not null)
        {
            return instance;
        }

        instance = new GameData();
        instance = instance.Load();
        return instance;
    }

    /// <summary>Writes the profile to the preference store as one line of JSON.</summary>
    public void Save()
    {
        var json = JsonSerializer.Serialize(this, JsonOptions);
        Debug.Log("Save gamedata as:" + json);
        Platform.Preferences.SetString(versionId, json);
    }

    /// <summary>Puts the profile back to its reset values; nothing is written to the store.</summary>
    public void ClearCredentials() => Reset();

    /// <summary>Forgets the process-wide profile so the next <see cref="Get"/> loads again (a fresh process in tests).</summary>
    internal static void ResetForTests() => instance = null;

    private GameData Load()
    {
        var text = Platform.Preferences.GetString(versionId);
        Debug.Log("Load game data:" + text);

        if (!string.IsNullOrWhiteSpace(text))
        {
            try
            {
                var loaded = JsonSerializer.Deserialize<GameData>(text, JsonOptions)
                    ?? throw new JsonException("The stored game data is the JSON value null.");

                // A stored profile without an account record would hand every reader a null record.
                loaded.UserAccountInfo ??= new UserAccountInfo();
                return loaded;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Debug.LogError("Stored game data cannot be read, starting from defaults: " + e.Message);
            }
        }

        Reset();
        return this;
    }

    private void Reset()
    {
        UserAccountInfo = new UserAccountInfo();
        PublishedTime = DateTime.MinValue;
    }
}
