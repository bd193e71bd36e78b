using System.Text;

namespace Pelorin.Server.Web;

/// <summary>The tabs over the maker's dashboard pages: the one shown in bold, the others as links.</summary>
public static class DashboardNav
{
    static readonly (string Path, string Title)[] Tabs = [("/dashboard", "Figures"), ("/dashboard/moderation", "Moderation")];

    public static void Append(StringBuilder sb, string current)
    {
        sb.Append("<nav class=\"tabs\">");
        foreach (var (path, title) in Tabs)
        {
            if (path == current) sb.Append("<strong>").Append(title).Append("</strong> ");
            else sb.Append("<a href=\"").Append(path).Append("\">").Append(title).Append("</a> ");
        }
        sb.Append("</nav>");
    }
}
