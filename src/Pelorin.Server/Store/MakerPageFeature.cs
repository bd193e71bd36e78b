using System.Text;
using Pelorin.Server.Web;

namespace Pelorin.Server.Store;

/// <summary>
/// The maker's page of the store, GET /store/apps/dev?id=&lt;maker&gt;: every app this server lists, each linked to its
/// app-details page. The server belongs to one maker, so any well-formed maker id shows the same list.
/// </summary>
public sealed class MakerPageFeature : Features.IServerFeature
{
    public const string Path = "/store/apps/dev";
    const int MaxMakerIdLength = 64;

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet(Path, (string? id, StoreApps apps) =>
            IsMakerId(id) ? HtmlPage.Result("Games by " + id, Body(apps.All())) : Results.BadRequest());
    }

    public IReadOnlyList<(string Path, string Title)> Pages => [(Path + "?id=pelorin", "The maker's games")];

    static bool IsMakerId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxMakerIdLength) return false;
        foreach (var c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    static string Body(IReadOnlyList<StoreApp> apps)
    {
        if (apps.Count == 0) return "<p class=\"muted\">No games listed yet.</p>";
        var sb = new StringBuilder("<ul>");
        foreach (var app in apps)
            sb.Append("<li><a href=\"").Append(StorePageFeature.Path).Append("?id=").Append(HtmlPage.Encode(Uri.EscapeDataString(app.Id)))
              .Append("\">").Append(HtmlPage.Encode(app.Name)).Append("</a> <span class=\"muted\">")
              .Append(HtmlPage.Encode(app.Version)).Append("</span></li>");
        return sb.Append("</ul>").ToString();
    }
}
