namespace Pelorin.Server.Features;

/// <summary>One feature of the server: the services it needs and the endpoints it answers. Every non-abstract
/// implementation in this assembly is picked up by <see cref="ServerFeatures"/>, so a new feature is one new file.</summary>
public interface IServerFeature
{
    /// <summary>Registers what the feature's endpoints need (stores, options, background work).</summary>
    void AddServices(IServiceCollection services, ServerContext context) { }

    /// <summary>Maps the feature's endpoints.</summary>
    void Map(IEndpointRouteBuilder endpoints);

    /// <summary>Pages for people (path, title), listed on the server's front page.</summary>
    IReadOnlyList<(string Path, string Title)> Pages => [];
}
