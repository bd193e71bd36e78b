using System.Text.RegularExpressions;

namespace Pelorin.Tests.Architecture;

/// <summary>
/// Inside every project the folders form a one-way stack (docs/architecture.md): a file may name types of its own
/// folder and of the folders below it, never above. Each top-level type belongs to the folder of its file (a type
/// written in parts across folders belongs to the lowest); every identifier that names such a type counts as an
/// import. Known back-edges still to be taken out are listed in folder-stack-debts.txt.
/// </summary>
public sealed partial class FolderStackTests
{
    /// <summary>Each project's folders, lowest first; "." is the project's own root folder.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Stacks = new Dictionary<string, string[]>
    {
        ["Pelorin.Engine"] = ["Core", "Storage", "Settings", "Input", "Graphics", "Platform", "Audio", "Content", "Web", "Scene", ".", "World",
            "Physics", "Navigation", "Particles", "Render3D", "Animation"],
        ["Pelorin.UI"] = [".", "Core", "Events", "Tween", "Text", "Art", "Render", "Controllers", "Widgets", "Focus", "Package", "Prompts"],
        ["Pelorin.Sdk"] = ["Core", "Overlay", "Ads", "Games", "Analytics", "."],
        ["Pelorin.Game"] = ["core", "data", "ui", "services", "game", "meta", "."],
        ["Pelorin.Desktop"] = ["Autoplay", "Demo3D", "Gallery", "SceneDemo", "."],
        ["Pelorin.Server"] = [".", "Storage", "Web", "Features", "Observability", "Health", "Logs", "Store", "Promo", "Hosting", "Commands"],
        ["Pelorin.Services"] = ["Storage", "Sql", "Games", "Analytics", "Moderation"],
        ["Pelorin.Solver"] = [".", "Generation", "Codes"],
    };

    [Fact]
    public void Every_import_inside_a_project_points_down_its_folder_stack()
    {
        var root = RepoRoot();
        var problems = new List<string>();
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var projectDir in Directory.GetDirectories(Path.Combine(root, "src")).Order(StringComparer.Ordinal))
        {
            string project = Path.GetFileName(projectDir);
            if (!Directory.EnumerateFiles(projectDir, "*.cs*", SearchOption.TopDirectoryOnly).Any(f => f.EndsWith(".csproj", StringComparison.Ordinal))) continue;
            if (!Stacks.TryGetValue(project, out var stack))
            {
                problems.Add($"{project} has no folder stack: add one here and in docs/architecture.md");
                continue;
            }
            foreach (var edge in BackEdges(projectDir, project, stack, problems)) found.Add(edge);
        }
        var debts = ReadDebts(Path.Combine(root, "tests", "Pelorin.Tests", "Architecture", "folder-stack-debts.txt"));
        foreach (var edge in found.Order(StringComparer.Ordinal))
            if (!debts.Contains(edge)) problems.Add("import against the stack: " + edge);
        foreach (var debt in debts.Order(StringComparer.Ordinal))
            if (!found.Contains(debt)) problems.Add("no longer happens, delete it from folder-stack-debts.txt: " + debt);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Projects whose namespaces follow their folders: a file in Folder declares Project.Folder.</summary>
    static readonly string[] FoldersAreNamespaces = ["Pelorin.Engine", "Pelorin.Sdk"];

    [Fact]
    public void Engine_and_sdk_namespaces_follow_their_folders()
    {
        var root = RepoRoot();
        var wrong = new List<string>();
        foreach (var project in FoldersAreNamespaces)
        {
            var projectDir = Path.Combine(root, "src", project);
            foreach (var file in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories).Where(f => !IsBuildOutput(projectDir, f)))
            {
                string folder = FolderOf(projectDir, file);
                string expected = folder == "." ? project : project + "." + folder.Replace('/', '.');
                var declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline).Groups[1].Value;
                if (declared != expected) wrong.Add($"{Path.GetRelativePath(root, file)}: namespace {declared}, folder says {expected}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Every "project: from -> to: Type in file" whose type lies above the file's folder.</summary>
    static IEnumerable<string> BackEdges(string projectDir, string project, string[] stack, List<string> problems)
    {
        var files = Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(projectDir, f)).Order(StringComparer.Ordinal).ToList();
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var homeless = new HashSet<string>(StringComparer.Ordinal);
        var home = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string folder = FolderOf(projectDir, file);
            if (Array.IndexOf(stack, folder) < 0)
            {
                if (homeless.Add(folder))
                    problems.Add($"{project}/{folder} has no place in the project's folder stack: add it here and in docs/architecture.md");
                continue;
            }
            var text = Code(File.ReadAllText(file));
            texts[file] = text;
            foreach (Match m in Declaration().Matches(text))
            {
                string name = m.Groups[1].Value;
                if (!home.TryGetValue(name, out var at) || Array.IndexOf(stack, folder) < Array.IndexOf(stack, at)) home[name] = folder;
            }
        }
        foreach (var (file, text) in texts)
        {
            string from = FolderOf(projectDir, file);
            int level = Array.IndexOf(stack, from);
            foreach (var name in Identifier().Matches(text).Select(m => m.Value).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                if (!home.TryGetValue(name, out var to) || Array.IndexOf(stack, to) <= level) continue;
                yield return $"{project}: {from} -> {to}: {name} in {Path.GetRelativePath(projectDir, file).Replace('\\', '/')}";
            }
        }
    }

    static bool IsBuildOutput(string projectDir, string file)
    {
        var first = Path.GetRelativePath(projectDir, file).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    static string FolderOf(string projectDir, string file)
    {
        var parts = Path.GetRelativePath(projectDir, file).Split(Path.DirectorySeparatorChar);
        return parts.Length > 1 ? parts[0] : ".";
    }

    /// <summary>The code without comments and literals: words inside them name nothing.</summary>
    static string Code(string source)
    {
        source = BlockComment().Replace(source, "");
        source = RawString().Replace(source, "\"\"");
        source = VerbatimString().Replace(source, "\"\"");
        source = PlainString().Replace(source, "\"\"");
        source = CharLiteral().Replace(source, "''");
        return LineComment().Replace(source, "");
    }

    static HashSet<string> ReadDebts(string path) =>
        File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Pelorin.slnx) was not found");
    }

    [GeneratedRegex(@"^(?:\[[^\]\n]*\]\s*)*(?:(?:public|internal|private|protected|file|sealed|static|abstract|partial|readonly|ref|unsafe|new)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\]?,. ]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex("\"\"\"[\\s\\S]*?\"\"\"")]
    private static partial Regex RawString();

    [GeneratedRegex("@\"(?:[^\"]|\"\")*\"")]
    private static partial Regex VerbatimString();

    [GeneratedRegex("\\$?\"(?:\\\\.|[^\"\\\\\\n])*\"")]
    private static partial Regex PlainString();

    [GeneratedRegex(@"'(?:\\.|[^'\\\n])'")]
    private static partial Regex CharLiteral();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();
}
