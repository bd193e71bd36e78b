using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>With Redis configured, checks the Redis index of the boards against the SQL record once the server
/// starts (rebuilding what it lacks in the background) and gives the index the server's log.</summary>
public sealed class BoardIndexFeature : IServerFeature
{
    public void AddServices(IServiceCollection services, ServerContext context) =>
        services.AddHostedService(sp => new Start(sp.GetRequiredService<ServiceStores>(), sp.GetRequiredService<ILogger<IndexedLeaderboardStore>>()));

    public void Map(IEndpointRouteBuilder endpoints) { }

    sealed class Start(ServiceStores stores, ILogger<IndexedLeaderboardStore> log) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            if (stores.Leaderboards is not IndexedLeaderboardStore boards) return Task.CompletedTask;
            boards.Log = log;
            _ = boards.StartAsync();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
