/*
 * Adds a singleton SharedRateLimits, built on the boards' Redis index, when Redis is configured,
 * and maps no endpoints.
 */
using Pelorin.Server.Storage;
using Pelorin.Services.Storage;

namespace Pelorin.Server.Features;

/// <summary>Registers <see cref="SharedRateLimits"/> when the boards have a Redis index.</summary>
public sealed class SharedRateLimitsFeature : IServerFeature
{
    public void AddServices(IServiceCollection services, ServerContext context)
    {
        if (context.Options.Redis == null) return;
        // Runs at the first resolve, not at registration, so a mismatch between options and store
        // throws then.
        services.AddSingleton(sp => sp.GetRequiredService<ServiceStores>().Leaderboards is IndexedLeaderboardStore indexed
            ? new SharedRateLimits(indexed.Index)
            : throw new InvalidOperationException("Redis is configured but the boards have no Redis index"));
    }

    public void Map(IEndpointRouteBuilder endpoints) { }
}
