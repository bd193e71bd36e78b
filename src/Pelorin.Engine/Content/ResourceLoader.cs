namespace Pelorin.Engine.Content;

/// <summary>
/// Loads resources by path from the content folder next to the binaries, and from factories registered under a
/// path (models, materials and effects built in code), and through loaders registered per type (audio clips).
/// A missing resource answers null.
/// </summary>
public sealed class ResourceLoader
{
    readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, string?> _textCache = new(StringComparer.Ordinal);
    readonly Dictionary<Type, Func<string, object?>> _typeLoaders = new();

    public ResourceLoader(string contentRoot) => ContentRoot = contentRoot;

    /// <summary>The content folder; "cfg/Color" is ContentRoot/cfg/Color.txt.</summary>
    public string ContentRoot { get; }

    /// <summary>Finds the content folder next to the running binaries.</summary>
    public static string DefaultContentRoot() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Registers code that makes the resource at <paramref name="path"/>; a later registration wins.</summary>
    public void Register(string path, Func<object?> factory) => _factories[path] = factory;

    public bool IsRegistered(string path) => _factories.ContainsKey(path);

    /// <summary>Registers how files of type <typeparamref name="T"/> load by path, for paths with no factory.</summary>
    public void RegisterLoader<T>(Func<string, T?> load) where T : class => _typeLoaders[typeof(T)] = load;

    /// <summary>An audio clip by path ("sounds/click"): a registered factory, else a .wav or .ogg file; or null.</summary>
    public AudioClip? LoadAudioClip(string path) => Load<AudioClip>(path);

    /// <summary>A text resource: the file path + ".txt" (or the exact file), or null.</summary>
    public string? LoadText(string path)
    {
        if (_textCache.TryGetValue(path, out var cached)) return cached;
        string? text = null;
        var file = FindFile(path, ".txt", ".json", ".tsv");
        if (file != null)
        {
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"resource {path} unreadable: {ex.Message}");
            }
        }
        _textCache[path] = text;
        return text;
    }

    /// <summary>
    /// Resource paths of the files with extension <paramref name="extension"/> directly inside content folder
    /// <paramref name="folder"/> ("UI/Pelorin" gives "UI/Pelorin/MainWnd"), in ordinal order; empty when there is none.
    /// </summary>
    public IReadOnlyList<string> ListFolder(string folder, string extension)
    {
        if (folder.Length == 0 || folder.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(folder)) return [];
        var dir = Path.Combine(ContentRoot, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return [];
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*" + extension))
            names.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The full path of a content file for <paramref name="path"/> with one of the extensions, or null. Only files
    /// worth opening count (<see cref="FileProbe.HasLength"/>): a named pipe there is logged and passed over.
    /// </summary>
    public string? FindFile(string path, params string[] extensions)
    {
        if (path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        var baseName = Path.Combine(ContentRoot, path.Replace('/', Path.DirectorySeparatorChar));
        foreach (var ext in extensions)
            if (Usable(baseName + ext)) return baseName + ext;
        return Usable(baseName) ? baseName : null;
    }

    static bool Usable(string file)
    {
        if (!File.Exists(file)) return false;
        if (FileProbe.HasLength(file)) return true;
        Log.Error($"content file {file} is empty or not a regular file (a pipe or a device); not read");
        return false;
    }

    /// <summary>An object made by a registered factory, or null when none is registered or it is of another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (_factories.TryGetValue(path, out var make))
        {
            try { return make() as T; }
            catch (Exception ex) { Log.Exception($"making resource {path}", ex); return null; }
        }
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        if (_typeLoaders.TryGetValue(typeof(T), out var load))
        {
            try { return load(path) as T; }
            catch (Exception ex) { Log.Exception($"loading resource {path}", ex); return null; }
        }
        return null;
    }
}
