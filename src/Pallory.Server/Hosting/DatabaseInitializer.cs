using Pallory.Server.Data;
using Pallory.Server.Moderation;

namespace Pallory.Server.Hosting;

/// <summary>Creates or upgrades the schema and loads the feed filters before the server starts listening.</summary>
internal sealed class DatabaseInitializer(IServiceProvider services) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using var scope = services.CreateAsyncScope();
        await SchemaSetup.RunAsync(scope.ServiceProvider.GetRequiredService<PalloryDbContext>(), cancellationToken);
        await services.GetRequiredService<ViewerFilters>().LoadAllAsync(cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
