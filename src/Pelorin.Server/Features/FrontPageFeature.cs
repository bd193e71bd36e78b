/*
 * Builds the start page by asking each registered feature for its Pages at request time, so a new
 * feature gets its link by declaring a page and needs no change here.
 */
using System.Text;
using Pelorin.Server.Web;

namespace Pelorin.Server.Features;

/// <summary>A front page that lists the pages for people.</summary>
public sealed class FrontPageFeature : IServerFeature
{
    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/", (IEnumerable<IServerFeature> features) =>
        {
            var list = new StringBuilder("<ul>");
            // Links appear in the order the features were registered, and a feature without pages
            // adds nothing.
            foreach (var feature in features)
                foreach (var (path, title) in feature.Pages)
                    list.Append("<li><a href=\"").Append(HtmlPage.Encode(path)).Append("\">").Append(HtmlPage.Encode(title)).Append("</a></li>");
            list.Append("</ul><p class=\"muted\">The maker's pages ask for the maker key: <a href=\"")
                .Append(MakerPages.SignInPath).Append("\">sign in</a>, or <form class=\"inline\" method=\"post\" action=\"")
                .Append(MakerPages.SignOutPath).Append("\"><button type=\"submit\">sign out</button></form>.</p>");
            return HtmlPage.Result("Companion server", list.ToString());
        });
    }
}
