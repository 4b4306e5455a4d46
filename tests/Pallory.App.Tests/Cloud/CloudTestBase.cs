using Pallory.App.Tests.Cloud.Support;
using Pallory.App.Tests.TestSupport;

namespace Pallory.App.Tests.Cloud;

/// <summary>Each test gets a server of its own, so posts and accounts of one test never reach another.</summary>
[Collection(AppCollection.Name)]
public abstract class CloudTestBase : IAsyncLifetime
{
    internal TestServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();

    internal static long MinutesAgo(double minutes) => DateTime.UtcNow.AddMinutes(-minutes).ToFileTimeUtc();
}
