namespace Pallory.Desktop.Tests.Harness;

/// <summary>The X server of the desktop tests (displays 90 to 289 at the start); none when the tools are missing,
/// for the tests skip themselves then.</summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Xvfb? _server = DesktopTools.MissingReason is null ? Xvfb.Start(90, 200) : null;

    public string Display => _server?.Display ?? "";

    public void Dispose() => _server?.Dispose();
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Desktop (Xvfb)";
}
