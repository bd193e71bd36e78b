/*
 * Signs the maker in and out with a form and a session cookie. The GET renders the form; the POST
 * checks the wrong-key limit, then the key, and either redirects back to the form or sets the
 * cookie and goes on to the page first asked for. Both pass the return path through
 * MakerPages.LocalPath. MakerSettings and WrongKeyLimit are registered in AddServices, and Map
 * already resolves the settings while mapping.
 */
using System.Text;
using Pelorin.Server.Web;

namespace Pelorin.Server.Features;

/// <summary>
/// The maker's sign-in: a small form that takes the maker key once and answers a cookie (HttpOnly, SameSite=Strict,
/// Secure on https) that signs in every maker page after it, so links between them work and the key never travels
/// in an address. Signing out drops the cookie. Every maker page and API shares the one check in
/// <see cref="MakerPages"/>.
/// </summary>
public sealed class MakerSignInFeature : IServerFeature
{
    public void AddServices(IServiceCollection services, ServerContext context)
    {
        FeatureSettings.Register<MakerSettings>(services, context, MakerSettings.Section);
        services.AddSingleton(sp => new WrongKeyLimit(sp.GetRequiredService<MakerSettings>(), sp.GetRequiredService<TimeProvider>()));
    }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        var settings = endpoints.ServiceProvider.GetRequiredService<MakerSettings>();
        // Logged once, when the endpoints are mapped, not per request.
        if (settings.DevelopmentOpenWithoutKey)
            endpoints.ServiceProvider.GetRequiredService<ILoggerFactory>().CreateLogger("Pelorin.Server.Maker").LogWarning(
                "development switch {Setting}: the maker's pages are open to anyone who reaches this server without a key",
                MakerSettings.Section + ":" + nameof(MakerSettings.DevelopmentOpenWithoutKey));

        endpoints.MapGet(MakerPages.SignInPath, (HttpContext http, string? @return, string? failed) =>
        {
            var body = new StringBuilder();
            // Only the presence of failed counts, whatever its value; the POST below sends
            // failed=1.
            if (failed != null) body.Append("<p class=\"warn\">That is not the maker key.</p>");
            if (MakerPages.Key(http) == null && !settings.DevelopmentOpenWithoutKey)
                body.Append("<p class=\"muted\">This server has no maker key, so its maker pages are closed.</p>");
            body.Append("<form method=\"post\" action=\"").Append(MakerPages.SignInPath).Append("\">")
                .Append("<input type=\"hidden\" name=\"return\" value=\"").Append(HtmlPage.Encode(MakerPages.LocalPath(@return))).Append("\">")
                .Append("<label>Maker key <input type=\"password\" name=\"key\" autocomplete=\"current-password\" required></label> ")
                .Append("<button type=\"submit\">Sign in</button></form>");
            http.Response.Headers.CacheControl = "no-store";
            return HtmlPage.Result("Maker sign-in", body.ToString());
        });

        endpoints.MapPost(MakerPages.SignInPath, async (HttpContext http, WrongKeyLimit limit, TimeProvider clock) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            if (!http.Request.HasFormContentType) return Api.BadRequest("the sign-in is a form (application/x-www-form-urlencoded)");
            var form = await http.Request.ReadFormAsync(http.RequestAborted);
            // The hidden field comes back from the client, so it is reduced to a local path again
            // rather than taken as rendered.
            var back = MakerPages.LocalPath(form["return"].ToString());
            var address = ClientAddress.Key(http);
            // Asked before the key is compared, so an address that has to wait is refused even
            // with the right key.
            if (limit.RetryAfter(address) is { } wait) return MakerPages.TooManyWrongKeys(http, wait);
            var key = MakerPages.Key(http);
            // With no maker key configured, no entry can match, and the attempt counts as a failed
            // one.
            if (key == null || !MakerPages.Same(form["key"].ToString(), key))
            {
                limit.Failed(address);
                return Results.Redirect(MakerPages.SignInPath + "?failed=1&return=" + Uri.EscapeDataString(back));
            }
            // Zero or negative hours are raised to one: SessionHours of -5 still gives a one-hour
            // session.
            var expires = clock.GetUtcNow().AddHours(Math.Max(1, settings.SessionHours));
            // The same expiry goes into the session value and the cookie, so the two end together.
            http.Response.Cookies.Append(MakerPages.CookieName, MakerPages.Session(key, expires), Cookie(http, expires));
            return Results.Redirect(back);
        }).DisableAntiforgery();

        endpoints.MapPost(MakerPages.SignOutPath, (HttpContext http) =>
        {
            // A browser drops a cookie only when name and path match, so the deletion uses the
            // same options as the sign-in; no expiry is passed because Delete sets a past one
            // itself.
            http.Response.Cookies.Delete(MakerPages.CookieName, Cookie(http, null));
            return Results.Redirect("/");
        }).DisableAntiforgery();
    }

    static CookieOptions Cookie(HttpContext http, DateTimeOffset? expires) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = http.Request.IsHttps,
        Path = "/",
        Expires = expires,
        IsEssential = true,
    };
}
