using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Pelorin.Tests.Architecture;

/// <summary>
/// One file naming a declaration of its own project that lives in another folder: the first line where it does,
/// the folders of both ends (as "top" or "top/sub", see <see cref="SourceImports.FolderOf"/>) and what it names
/// ("Type", or "Type.Member" when the member is written in another part of the type than its lowest).
/// </summary>
public sealed record SourceImport(string File, int Line, string From, string To, string Symbol)
{
    public string FromTop => SourceImports.TopOf(From);
    public string ToTop => SourceImports.TopOf(To);
    public string Where => $"{File}:{Line}";
}

/// <summary>One project's files by folder, and every name in them that means a declaration in another folder.</summary>
public sealed record ProjectImports(string Project, IReadOnlyList<string> Folders, IReadOnlyList<SourceImport> Imports,
    IReadOnlyList<string> Unbound);

/// <summary>
/// Binds a project's sources with the compiler as its build does (its files, its global usings, the assemblies of
/// the projects and packages below it), so a name counts for the declaration it means, not for a type that happens
/// to share its spelling. Names the compiler cannot bind are reported (<see cref="ProjectImports.Unbound"/>): a
/// guard that cannot see would pass anything.
/// </summary>
public static partial class SourceImports
{
    static readonly ConcurrentDictionary<string, Lazy<ProjectImports>> Cache = new(StringComparer.Ordinal);

    /// <summary>The project's imports, bound once per test run.</summary>
    public static ProjectImports Of(string root, string project, IReadOnlyList<string> stack) =>
        Cache.GetOrAdd(project, p => new Lazy<ProjectImports>(() => Bind(root, p, stack))).Value;

    /// <summary>"top/sub" for a file two folders deep or more, "top" for one in a top folder, "." at the root.</summary>
    public static string FolderOf(string projectDir, string file)
    {
        var parts = Path.GetRelativePath(projectDir, file).Split(Path.DirectorySeparatorChar);
        return parts.Length switch { 1 => ".", 2 => parts[0], _ => parts[0] + "/" + parts[1] };
    }

    public static string TopOf(string folder) => folder.Split('/')[0];

    static ProjectImports Bind(string root, string project, IReadOnlyList<string> stack)
    {
        var projectDir = Path.Combine(root, "src", project);
        var files = Directory.EnumerateFiles(projectDir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(projectDir, f)).Order(StringComparer.Ordinal).ToList();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.AsParallel().AsOrdered()
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, path: f)).ToList();
        var own = trees.ToDictionary(t => t.FilePath, t => FolderOf(projectDir, t.FilePath), StringComparer.Ordinal);
        int rank(string folder) => Rank(stack, folder);
        // Files the project links from elsewhere are compiled with it, but belong to no folder of it.
        trees.AddRange(LinkedFiles(projectDir).Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), parse, path: f)));
        trees.Add(CSharpSyntaxTree.ParseText(GlobalUsings(projectDir, project), parse, path: "GlobalUsings.g.cs"));

        var compilation = CSharpCompilation.Create(project, trees, References(root, project),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true,
                nullableContextOptions: NullableContextOptions.Enable));

        var imports = new ConcurrentBag<SourceImport>();
        var unbound = new ConcurrentBag<string>();
        Parallel.ForEach(trees.Where(t => own.ContainsKey(t.FilePath)), tree =>
        {
            var model = compilation.GetSemanticModel(tree);
            string from = own[tree.FilePath];
            string file = Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/');
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = Declaration(info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null));
                if (symbol == null)
                {
                    if (info.Symbol == null && info.CandidateSymbols.Length == 0 && !NamesNothing(name)) unbound.Add($"{file}:{Line(name)}: {name}");
                    continue;
                }
                if (Home(symbol, own, rank) is not var (to, label) || to == from || !seen.Add(label)) continue;
                imports.Add(new SourceImport(file, Line(name), from, to, label));
            }
        });
        return new ProjectImports(project, own.Values.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList(),
            imports.OrderBy(i => i.File, StringComparer.Ordinal).ThenBy(i => i.Line).ToList(),
            unbound.Order(StringComparer.Ordinal).ToList());
    }

    /// <summary>Names the compiler binds to nothing by design: <c>nameof</c> itself, a using alias's own name.</summary>
    static bool NamesNothing(SimpleNameSyntax name) =>
        name.Identifier.Text == "nameof" || name.Parent is NameEqualsSyntax { Parent: UsingDirectiveSyntax };

    static int Line(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;

    /// <summary>The declaration a bound name stands for, or null for what lives in no folder (locals, namespaces...).</summary>
    static ISymbol? Declaration(ISymbol? symbol)
    {
        if (symbol is IAliasSymbol alias) symbol = alias.Target;
        if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
        return symbol?.OriginalDefinition switch
        {
            null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol
                or IRangeVariableSymbol or IDiscardSymbol => null,
            IMethodSymbol { MethodKind: MethodKind.LocalFunction or MethodKind.AnonymousFunction } => null,
            var s => s,
        };
    }

    /// <summary>
    /// The folder a declaration belongs to and how to name it: a type belongs to its lowest-sorted part's folder
    /// (the parts of <c>GameSession</c> across folders make it core's), a member to its own file's folder.
    /// </summary>
    static (string Folder, string Label)? Home(ISymbol symbol, Dictionary<string, string> own, Func<string, int> rank)
    {
        var type = symbol as INamedTypeSymbol ?? symbol.ContainingType;
        if (type == null) return null;
        var typeHome = Lowest(type.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath), own, rank, type.Name);
        if (typeHome == null) return null;
        string typeName = TypeName(type);
        if (symbol is INamedTypeSymbol) return (typeHome, typeName);
        var memberHome = Lowest(symbol.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath), own, rank, null) ?? typeHome;
        return memberHome == typeHome ? (typeHome, typeName) : (memberHome, typeName + "." + symbol.Name);
    }

    /// <summary>"Outer.Inner"; an extension block (no name of its own) is named by the class holding it.</summary>
    static string TypeName(INamedTypeSymbol type) =>
        type.ContainingType == null ? type.Name
        : type.Name.Length == 0 ? TypeName(type.ContainingType)
        : TypeName(type.ContainingType) + "." + type.Name;

    /// <summary>
    /// The lowest folder of a declaration's parts: by the top folder's place in the stack; between subfolders of one
    /// top folder, the one with the file named after the type (its main part), else the first by name.
    /// </summary>
    static string? Lowest(IEnumerable<string> paths, Dictionary<string, string> own, Func<string, int> rank, string? typeName) =>
        paths.Where(own.ContainsKey)
            .OrderBy(p => rank(own[p]))
            .ThenBy(p => Path.GetFileNameWithoutExtension(p) == typeName ? 0 : 1)
            .ThenBy(p => own[p], StringComparer.Ordinal)
            .Select(p => own[p]).FirstOrDefault();

    static int Rank(IReadOnlyList<string> stack, string folder)
    {
        for (int i = 0; i < stack.Count; i++) if (stack[i] == TopOf(folder)) return i;
        return stack.Count;
    }

    /// <summary>The runtime's assemblies and the packages', with only the projects this one references.</summary>
    static List<MetadataReference> References(string root, string project)
    {
        var below = ProjectsBelow(root, project);
        var trusted = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator);
        return trusted
            .Where(path =>
            {
                var name = Path.GetFileNameWithoutExtension(path);
                return !name.StartsWith("Pelorin.", StringComparison.Ordinal) || below.Contains(name);
            })
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path)).ToList();
    }

    static HashSet<string> ProjectsBelow(string root, string project)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>([project]);
        while (pending.TryPop(out var next))
            foreach (Match m in ProjectReference().Matches(File.ReadAllText(Path.Combine(root, "src", next, next + ".csproj"))))
                if (found.Add(m.Groups[1].Value)) pending.Push(m.Groups[1].Value);
        return found;
    }

    static IEnumerable<string> LinkedFiles(string projectDir) =>
        LinkedCompile().Matches(File.ReadAllText(Path.Combine(projectDir, Path.GetFileName(projectDir) + ".csproj")))
            .Select(m => Path.GetFullPath(Path.Combine(projectDir, m.Groups[1].Value.Replace('\\', '/'))));

    /// <summary>The global usings the build wrote for the project (implicit ones and the imported props' lists).</summary>
    static string GlobalUsings(string projectDir, string project)
    {
        var obj = Path.Combine(projectDir, "obj");
        var written = Directory.Exists(obj)
            ? Directory.EnumerateFiles(obj, project + ".GlobalUsings.g.cs", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
        return written != null ? File.ReadAllText(written)
            : throw new InvalidOperationException($"{project} has not been built: its global usings are missing under {obj}");
    }

    internal static bool IsBuildOutput(string projectDir, string file)
    {
        var first = Path.GetRelativePath(projectDir, file).Split(Path.DirectorySeparatorChar)[0];
        return first is "bin" or "obj";
    }

    [GeneratedRegex(@"<ProjectReference\s+Include=""[^""]*?([\w.]+)\.csproj""")]
    private static partial Regex ProjectReference();

    [GeneratedRegex(@"<Compile\s+Include=""(\.\.[^""]+)""")]
    private static partial Regex LinkedCompile();
}
