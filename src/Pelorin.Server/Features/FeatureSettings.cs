using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Pelorin.Server.Features;

/// <summary>A feature's settings class, bound from its configuration section once per process
/// (<see cref="ServerContext.Settings{T}"/>: a bad value stops the start naming its key). A test (or a host) that
/// registers its own instance after the features wins.</summary>
public static class FeatureSettings
{
    public static void Register<T>(IServiceCollection services, ServerContext context, string section) where T : class, new() =>
        services.TryAddSingleton(context.Settings<T>(section));
}
