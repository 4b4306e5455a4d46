using Pallory.Server.Data;

namespace Pallory.Server.Hosting;

/// <summary>Creates or upgrades the schema before the server starts listening.</summary>
internal sealed class DatabaseInitializer(IServiceProvider services) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        await using var scope = services.CreateAsyncScope();
        await SchemaSetup.RunAsync(scope.ServiceProvider.GetRequiredService<PalloryDbContext>(), cancellationToken);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
