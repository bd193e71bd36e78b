/*
 * Serves promo files over GET: AddServices registers a PromoFolder that is opened when first
 * resolved, and the endpoint from Map has it turn the request path into a file.
 */
namespace Pelorin.Server.Promo;

/// <summary>The static file host of the cross-promotion: the promo folder under <see cref="BasePath"/>.</summary>
public sealed class PromoFilesFeature : Features.IServerFeature
{
    public const string BasePath = "/promo/";

    public void AddServices(IServiceCollection services, ServerContext context) =>
        services.AddSingleton(sp => PromoFolder.Open(sp.GetRequiredService<IConfiguration>(), context));

    public void Map(IEndpointRouteBuilder endpoints)
    {
        // The catch-all keeps slashes, so "cfg/more_game.json" arrives whole.
        endpoints.MapGet(BasePath + "{**file}", (string? file, PromoFolder folder) =>
        {
            // Null covers an unserved name, a missing file and a link alike; each gets the same
            // 404.
            var path = folder.FileFor(file);
            return path == null
                ? Results.NotFound()
                : Results.File(path, PromoFolder.ContentTypeOf(path), enableRangeProcessing: false,
                    lastModified: File.GetLastWriteTimeUtc(path));
        });
    }
}
