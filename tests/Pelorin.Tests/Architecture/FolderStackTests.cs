using System.Text.RegularExpressions;

namespace Pelorin.Tests.Architecture;

/// <summary>
/// Inside every project the folders form a one-way stack (docs/architecture.md): a file may use declarations of its
/// own folder and of the folders below it, never above; and inside one top folder its subfolders never use each
/// other in a circle. Names are bound by the compiler (<see cref="SourceImports"/>),
/// so what counts is the declaration a name means. Known debts still to be paid are listed, each with its reason, in
/// folder-stack-debts.txt.
/// </summary>
public sealed class FolderStackTests
{
    /// <summary>
    /// Each project's top folders, lowest first; "." is the project's own root folder. A new top folder goes in its
    /// place here and in docs/architecture.md; subfolders need no entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> Stacks = new Dictionary<string, string[]>
    {
        ["Pelorin.Engine"] = ["Core", "Storage", "Settings", "Input", "Graphics", "Platform", "Audio", "Content", "Web", "Scene", ".", "World",
            "Physics", "Navigation", "Particles", "Render3D", "Animation"],
        ["Pelorin.UI"] = [".", "Text", "Art", "Render", "Tween", "Core", "Events", "Controllers", "Widgets", "Focus", "Package", "Prompts"],
        ["Pelorin.Sdk"] = ["Core", "Overlay", "Ads", "Games", "Analytics", "."],
        ["Pelorin.Game"] = ["core", "data", "ui", "services", "game", "meta", "."],
        ["Pelorin.Desktop"] = ["Autoplay", "Demo3D", "Gallery", "SceneDemo", "."],
        ["Pelorin.Server"] = [".", "Storage", "Web", "Features", "Observability", "Health", "Logs", "Store", "Promo", "Hosting", "Commands"],
        ["Pelorin.Services"] = ["Storage", "Sql", "Games", "Analytics", "Moderation"],
        ["Pelorin.Solver"] = [".", "Generation", "Codes"],
    };

    [Fact]
    public void Every_use_inside_a_project_points_down_its_folder_stack_and_no_subfolders_go_round()
    {
        var root = RepoRoot();
        var debts = FolderDebts.Read(Path.Combine(root, "tests", "Pelorin.Tests", "Architecture", "folder-stack-debts.txt"));
        var problems = new List<string>(debts.Problems);
        var projects = Projects(root).ToList();
        Parallel.ForEach(projects.Where(Stacks.ContainsKey), project => SourceImports.Of(root, project, Stacks[project]));
        foreach (var project in projects)
        {
            if (!Stacks.TryGetValue(project, out var stack))
            {
                problems.Add($"{project} has no folder stack: add one here and in docs/architecture.md");
                continue;
            }
            var bound = SourceImports.Of(root, project, stack);
            problems.AddRange(bound.Unbound.Take(20).Select(u => $"{project}: the guard cannot bind {u}"));
            foreach (var top in bound.Folders.Select(SourceImports.TopOf).Distinct().Where(t => !stack.Contains(t)))
                problems.Add($"{project}/{top} has no place in the project's folder stack: add it here and in docs/architecture.md");
            problems.AddRange(debts.Check(project, StackBreaks(bound, stack), SubfolderCycles(bound)));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every use of a declaration in a top folder above the user's, grouped by the edge "from -> to".</summary>
    internal static IEnumerable<IGrouping<string, SourceImport>> StackBreaks(ProjectImports bound, string[] stack) =>
        bound.Imports
            .Where(i => Array.IndexOf(stack, i.ToTop) > Array.IndexOf(stack, i.FromTop) && Array.IndexOf(stack, i.FromTop) >= 0)
            .GroupBy(i => $"{i.FromTop} -> {i.ToTop}");

    /// <summary>
    /// The circles among the subfolders of one top folder ("game/Flow", "game/Windows"...): each strongly
    /// connected set of two or more, named by its sorted members, with the uses that close it.
    /// </summary>
    public static IEnumerable<(string Cycle, IReadOnlyList<SourceImport> Uses)> SubfolderCycles(ProjectImports bound)
    {
        // A top folder's own files (its session part, its module) hold the subfolders together and are left out.
        var inside = bound.Imports.Where(i => i.FromTop == i.ToTop && i.From != i.FromTop && i.To != i.ToTop).ToList();
        var edges = inside.GroupBy(i => i.From).ToDictionary(g => g.Key, g => g.Select(i => i.To).Distinct().ToList());
        foreach (var set in StronglyConnected(edges).Where(s => s.Count > 1))
        {
            var members = set.Order(StringComparer.Ordinal).ToList();
            var uses = inside.Where(i => set.Contains(i.From) && set.Contains(i.To)).ToList();
            yield return (string.Join(" <-> ", members), uses);
        }
    }

    /// <summary>Tarjan's strongly connected components of a small folder graph.</summary>
    static List<HashSet<string>> StronglyConnected(Dictionary<string, List<string>> edges)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var sets = new List<HashSet<string>>();
        void Visit(string node)
        {
            index[node] = low[node] = index.Count;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in edges.GetValueOrDefault(node) ?? [])
            {
                if (!index.ContainsKey(next)) { Visit(next); low[node] = Math.Min(low[node], low[next]); }
                else if (onStack.Contains(next)) low[node] = Math.Min(low[node], index[next]);
            }
            if (low[node] != index[node]) return;
            var set = new HashSet<string>(StringComparer.Ordinal);
            string popped;
            do { popped = stack.Pop(); onStack.Remove(popped); set.Add(popped); } while (popped != node);
            sets.Add(set);
        }
        foreach (var node in edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(node)) Visit(node);
        return sets;
    }

    static IEnumerable<string> Projects(string root) =>
        Directory.GetDirectories(Path.Combine(root, "src")).Order(StringComparer.Ordinal)
            .Where(dir => File.Exists(Path.Combine(dir, Path.GetFileName(dir) + ".csproj")))
            .Select(Path.GetFileName)!;

    /// <summary>Projects whose namespaces follow their folders: a file in Folder declares Project.Folder.</summary>
    static readonly string[] FoldersAreNamespaces = ["Pelorin.Engine", "Pelorin.UI", "Pelorin.Sdk"];

    [Fact]
    public void Engine_ui_and_sdk_namespaces_follow_their_folders()
    {
        var root = RepoRoot();
        var wrong = new List<string>();
        foreach (var project in FoldersAreNamespaces)
        {
            var projectDir = Path.Combine(root, "src", project);
            foreach (var file in Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories).Where(f => !SourceImports.IsBuildOutput(projectDir, f)))
            {
                string folder = NamespaceFolder(projectDir, file);
                string expected = folder == "." ? project : project + "." + folder.Replace('/', '.');
                var declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline).Groups[1].Value;
                if (declared != expected) wrong.Add($"{Path.GetRelativePath(root, file)}: namespace {declared}, folder says {expected}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>The file's whole folder path ("Render3D", "Core/Sub"), "." at the project's root.</summary>
    static string NamespaceFolder(string projectDir, string file)
    {
        var dir = Path.GetDirectoryName(Path.GetRelativePath(projectDir, file));
        return string.IsNullOrEmpty(dir) ? "." : dir.Replace(Path.DirectorySeparatorChar, '/');
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pelorin.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Pelorin.slnx) was not found");
    }
}
