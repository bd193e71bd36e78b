namespace Pelorin.Tests.Architecture;

/// <summary>
/// The folder-stack debts still owed, one line each with its reason after "#":
/// <c>Pelorin.UI: Core -> Widgets: GButton, GImage  # why it is still there</c> for uses up the stack (the
/// declarations named may be used along that edge, nothing else), and
/// <c>Pelorin.Game: cycle game/Flow &lt;-&gt; game/Windows  # why</c> for folders of one top folder that use each other.
/// A debt that no longer happens fails too, so the list only shrinks.
/// </summary>
public sealed class FolderDebts
{
    readonly Dictionary<(string Project, string Edge), (HashSet<string> Symbols, int Line)> _debts = [];
    readonly HashSet<(string Project, string Edge)> _met = [];
    readonly string _fileName;

    /// <summary>What is wrong with the file itself: lines without a reason, or that say nothing readable.</summary>
    public List<string> Problems { get; } = [];

    FolderDebts(string fileName) => _fileName = fileName;

    public static FolderDebts Read(string path)
    {
        var debts = new FolderDebts(Path.GetFileName(path));
        var lines = File.ReadAllLines(path);
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int hash = line.IndexOf('#');
            if (hash < 0 || line[(hash + 1)..].Trim().Length == 0)
                debts.Problems.Add($"{debts._fileName}:{n}: give the debt its reason after '#': {line}");
            var debt = (hash < 0 ? line : line[..hash]).Trim();
            var parts = debt.Split(": ", 3);
            if (parts.Length < 2 || (!parts[1].StartsWith("cycle ", StringComparison.Ordinal) && parts.Length != 3))
            {
                debts.Problems.Add($"{debts._fileName}:{n}: not 'Project: From -> To: Symbol, ...' nor 'Project: cycle a <-> b': {line}");
                continue;
            }
            var symbols = parts.Length == 3 ? parts[2].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : [];
            debts._debts[(parts[0], parts[1])] = (symbols.ToHashSet(StringComparer.Ordinal), n);
        }
        return debts;
    }

    /// <summary>The project's uses up its stack (grouped by edge) and its subfolder cycles, against what is owed.</summary>
    public IEnumerable<string> Check(string project, IEnumerable<IGrouping<string, SourceImport>> breaks,
        IEnumerable<(string Cycle, IReadOnlyList<SourceImport> Uses)> cycles)
    {
        foreach (var edge in breaks.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var owed = Owed(project, edge.Key)?.Symbols ?? [];
            foreach (var use in edge.Where(u => !owed.Contains(u.Symbol)))
                yield return $"{use.Where}: {use.Symbol} lives in {use.To}, above {use.From} in {project}'s folder stack";
            foreach (var paid in owed.Except(edge.Select(u => u.Symbol)).Order(StringComparer.Ordinal))
                yield return $"no longer happens, delete {paid} from '{project}: {edge.Key}' in {_fileName}";
        }
        foreach (var (cycle, uses) in cycles)
        {
            if (Owed(project, "cycle " + cycle) != null) continue;
            var closing = uses.GroupBy(u => (u.From, u.To)).OrderBy(g => g.Key.From, StringComparer.Ordinal).ThenBy(g => g.Key.To, StringComparer.Ordinal)
                .Select(g => $"  {g.Key.From} -> {g.Key.To}: " + string.Join(", ", g.Take(3).Select(u => $"{u.Symbol} at {u.Where}")) +
                    (g.Count() > 3 ? $" and {g.Count() - 3} more" : ""));
            yield return $"{project}: folders of one top folder use each other in a circle: {cycle}\n" + string.Join("\n", closing);
        }
        foreach (var ((owner, edge), (_, line)) in _debts.OrderBy(d => d.Value.Line))
            if (owner == project && !_met.Contains((owner, edge)))
                yield return $"no longer happens, delete line {line} '{project}: {edge}' from {_fileName}";
    }

    (HashSet<string> Symbols, int Line)? Owed(string project, string edge)
    {
        if (!_debts.TryGetValue((project, edge), out var debt)) return null;
        _met.Add((project, edge));
        return debt;
    }
}
