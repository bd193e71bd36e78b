using System.Text;
using Pelorin.Server.Web;

namespace Pelorin.Server.Store;

/// <summary>
/// The store's app-details page, GET /store/apps/details?id=&lt;package&gt;&amp;hl=&lt;language&gt;: the app's name and
/// released version for people, and the same facts in the page's data blocks, which the game's version check reads.
/// In "zh_HK" the ads label reads "包含廣告", the mark the check looks for; other languages carry an English label.
/// </summary>
public sealed class StorePageFeature : Features.IServerFeature
{
    public const string Path = "/store/apps/details";

    public void AddServices(IServiceCollection services, ServerContext context) =>
        services.AddSingleton(sp =>
        {
            var configured = sp.GetRequiredService<IConfiguration>()[StoreApps.ConfigKey];
            var file = string.IsNullOrWhiteSpace(configured) ? System.IO.Path.Combine(context.DataDir, StoreApps.DefaultFileName) : configured;
            return new StoreApps(file, sp.GetRequiredService<ILogger<StoreApps>>());
        });

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Path, (string? id, string? hl, StoreApps apps) =>
        {
            if (!StoreApps.IsPackageName(id)) return Results.BadRequest();
            var app = apps.Find(id!);
            return app == null ? Results.NotFound() : HtmlPage.Result(app.Name, Body(app, hl ?? "en"));
        });
    }

    /// <summary>The page body: what a person reads, then the data blocks (no script runs; they only carry data).</summary>
    public static string Body(StoreApp app, string language)
    {
        bool chinese = language == "zh_HK";
        var adsLabel = app.ContainsAds ? (chinese ? "包含廣告" : "Contains ads") : "";
        var sb = new StringBuilder();
        sb.Append("<p>").Append(HtmlPage.Encode(chinese ? "版本" : "Version")).Append(' ')
          .Append(HtmlPage.Encode(app.Version)).Append("</p>");
        if (adsLabel.Length > 0) sb.Append("<p class=\"muted\">").Append(HtmlPage.Encode(adsLabel)).Append("</p>");
        // The data blocks hold JSON text; every value is JSON-encoded and the block carries no parenthesis of its own.
        sb.Append("<script type=\"application/json\">AF_initDataCallback({key: 'ds:1', data:[[")
          .Append(Json(app.Name)).Append("]]});</script>");
        sb.Append("<script type=\"application/json\">AF_initDataCallback({key: 'ds:5', data:[[[")
          .Append(Json(adsLabel)).Append("]],[[[").Append(Json(app.Version)).Append("]],[[")
          .Append(Json(app.Id)).Append("]]]]});</script>");
        return sb.ToString();
    }

    // Letters of every script stay as they are (the check reads "包含廣告" as text).
    static readonly System.Text.Json.JsonSerializerOptions JsonText = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.Create(System.Text.Unicode.UnicodeRanges.All),
    };

    // JSON text that cannot end the block or the script: no parenthesis, no "<".
    static string Json(string value) => System.Text.Json.JsonSerializer.Serialize(value, JsonText)
        .Replace("(", "\\u0028", StringComparison.Ordinal).Replace(")", "\\u0029", StringComparison.Ordinal)
        .Replace("<", "\\u003c", StringComparison.Ordinal);
}
