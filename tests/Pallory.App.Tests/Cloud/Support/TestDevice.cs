using System.Security.Cryptography;
using System.Text;
using Pallory.Engine.Platform;

namespace Pallory.App.Tests.Cloud.Support;

/// <summary>One phone: its secret key, its data folder (kept sign-in, preference file) and the id the server derives.</summary>
internal sealed class TestDevice
{
    public TestDevice(string name, string folder)
    {
        Name = name;
        Folder = folder;
        Directory.CreateDirectory(folder);
        Key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + name)));
    }

    public string Name { get; }
    public string Key { get; }
    public string Folder { get; }
    public string DeviceId => FixedDeviceIdentity.DeriveDeviceId(Key);

    /// <summary>The preference file of this device, as a new process would open it.</summary>
    public IPreferenceStore OpenPreferences() => new JsonFilePreferenceStore(Path.Combine(Folder, "preferences.json"));
}
