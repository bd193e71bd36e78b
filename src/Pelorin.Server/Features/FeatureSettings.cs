using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Pelorin.Server.Features;

/// <summary>A feature's settings class, bound from its configuration section once per process. A test (or a host)
/// that registers its own instance after the features wins.</summary>
public static class FeatureSettings
{
    public static void Register<T>(IServiceCollection services, string section) where T : class, new() =>
        services.TryAddSingleton(sp =>
        {
            var settings = new T();
            sp.GetRequiredService<IConfiguration>().GetSection(section).Bind(settings);
            return settings;
        });
}
