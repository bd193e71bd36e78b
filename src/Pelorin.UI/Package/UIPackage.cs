using System.Text.Json;
using Pelorin.Engine;

namespace Pelorin.UI.Package;

/// <summary>
/// A UI package: one layout file under content/UI/ ("UI/Pelorin" is content/UI/Pelorin.json) holding named
/// components and images, plus any part files in the folder of the same name (content/UI/Pelorin/*.json, one per
/// window, each with its own "components" and "images") merged into it. Objects are made from it by name or by address ("ui://Pelorin/MainWnd"). A bad file or a
/// missing component is logged and yields nothing.
/// </summary>
public sealed class UIPackage
{
    public const string UrlPrefix = "ui://";

    static readonly Dictionary<string, UIPackage> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, UIPackage> ByPath = new(StringComparer.Ordinal);

    readonly Dictionary<string, JsonElement> _components = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _images = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _idToName = new(StringComparer.Ordinal);

    UIPackage(string name, string path, string id)
    {
        Name = name;
        Path = path;
        Id = id;
    }

    /// <summary>Where package files are read from (the host's resources); set by the UI root.</summary>
    public static ResourceLoader? Resources { get; set; }

    public string Name { get; }
    public string Path { get; }

    /// <summary>Short id used in compact addresses ("ui://" + package id + item id).</summary>
    public string Id { get; }

    public IEnumerable<string> ComponentNames => _components.Keys;

    /// <summary>Loads the package at a resource path ("UI/Pelorin"); an already loaded one is returned as is.</summary>
    public static UIPackage? AddPackage(string path)
    {
        if (ByPath.TryGetValue(path, out var loaded)) return loaded;
        var text = Resources?.LoadText(path);
        if (text == null)
        {
            Log.Error($"UI: package '{path}' not found (expected content/{path}.json)");
            return null;
        }
        var pkg = AddPackageFromText(path, text);
        if (pkg == null) return null;
        foreach (var part in Resources!.ListFolder(path, ".json"))
        {
            var partText = Resources.LoadText(part);
            if (partText != null) pkg.AddPart(part, partText);
        }
        return pkg;
    }

    /// <summary>Merges a part file into the package; a bad part is logged and skipped, the rest stays.</summary>
    public bool AddPart(string path, string text)
    {
        if (!TryParse(path, text, out var root)) return false;
        foreach (var c in root.GetProperty("components").EnumerateObject())
        {
            if (_components.ContainsKey(c.Name)) Log.Warning($"UI: {path} redefines component {c.Name} of package {Name}");
            AddItemId(c.Name, c.Value, isImage: false);
        }
        if (root.TryGetProperty("images", out var images) && images.ValueKind == JsonValueKind.Object)
            foreach (var img in images.EnumerateObject()) AddItemId(img.Name, img.Value, isImage: true);
        return true;
    }

    static bool TryParse(string path, string text, out JsonElement root)
    {
        var problem = Check(text, out root);
        if (problem != null) Log.Error($"UI: package '{path}' {problem}");
        return problem == null;
    }

    /// <summary>Why a package or part file's text is no layout (not JSON, no "components" object), or null.</summary>
    public static string? LayoutProblem(string text) => Check(text, out _);

    static string? Check(string text, out JsonElement root)
    {
        root = default;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            // One line: the parser's message can quote the text it stopped at.
            var message = ex.Message.Split('\n', 2)[0].Trim();
            return "is not valid layout JSON: " + (message.Length > 160 ? message[..160] + "…" : message);
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("components", out var comps) || comps.ValueKind != JsonValueKind.Object)
            return "has no \"components\" object";
        return null;
    }

    /// <summary>Loads a package from layout text (tests, tools); replaces one of the same name.</summary>
    public static UIPackage? AddPackageFromText(string path, string text)
    {
        if (!TryParse(path, text, out var root)) return null;
        var comps = root.GetProperty("components");
        string name = root.TryGetProperty("package", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : LastSegment(path);
        string id = root.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString()! : "";
        var pkg = new UIPackage(name, path, id);
        foreach (var c in comps.EnumerateObject()) pkg.AddItemId(c.Name, c.Value, isImage: false);
        if (root.TryGetProperty("images", out var images) && images.ValueKind == JsonValueKind.Object)
            foreach (var img in images.EnumerateObject()) pkg.AddItemId(img.Name, img.Value, isImage: true);
        if (ByName.TryGetValue(name, out var old)) RemovePackage(old.Name);
        ByName[name] = pkg;
        ByPath[path] = pkg;
        return pkg;
    }

    void AddItemId(string name, JsonElement value, bool isImage)
    {
        if (isImage)
        {
            string? address = value.ValueKind == JsonValueKind.String ? value.GetString()
                : value.TryGetProperty("src", out var s) ? s.GetString() : null;
            if (address == null) { Log.Error($"UI: image {name} in package {Name} has no src"); return; }
            _images[name] = address;
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("id", out var iid)) _idToName[iid.GetString() ?? ""] = name;
            return;
        }
        _components[name] = value;
        if (value.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String) _idToName[id.GetString()!] = name;
    }

    static string LastSegment(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Unloads a package by name or path; objects already made keep working.</summary>
    public static void RemovePackage(string nameOrPath)
    {
        if (!ByName.TryGetValue(nameOrPath, out var pkg) && !ByPath.TryGetValue(nameOrPath, out pkg)) return;
        ByName.Remove(pkg.Name);
        ByPath.Remove(pkg.Path);
    }

    public static void RemoveAllPackages()
    {
        ByName.Clear();
        ByPath.Clear();
    }

    public static UIPackage? GetByName(string name) => ByName.TryGetValue(name, out var p) ? p : null;

    internal bool TryGetComponent(string name, out JsonElement definition) => _components.TryGetValue(name, out definition);
    internal bool HasImage(string name) => _images.ContainsKey(name);

    /// <summary>
    /// Makes component <paramref name="name"/> of a loaded package. When <paramref name="requiredChildren"/> are
    /// named and one is missing (by dotted path), the error is logged and nothing is returned.
    /// </summary>
    public static GObject? CreateObject(string package, string name, params string[] requiredChildren)
    {
        var pkg = GetByName(package);
        if (pkg == null)
        {
            Log.Error($"UI: package '{package}' is not loaded (AddPackage(\"UI/{package}\") first); cannot make {name}");
            return null;
        }
        var obj = ComponentBuilder.Build(pkg, name, 0);
        if (obj == null || requiredChildren.Length == 0) return obj;
        bool ok = true;
        foreach (var child in requiredChildren)
        {
            if (obj is GComponent com && com.GetChildByPath(child) != null) continue;
            Log.Error($"UI: layout {package}/{name} lacks the child '{child}' the code needs");
            ok = false;
        }
        if (ok) return obj;
        obj.Dispose();
        return null;
    }

    /// <summary>Makes the object at "ui://Package/Name" (or a compact "ui://" + package id + item id).</summary>
    public static GObject? CreateObjectFromUrl(string url)
    {
        if (!TryParseUrl(url, out var pkg, out var item)) { Log.Error($"UI: no component at '{url}'"); return null; }
        return pkg!.HasImage(item!) ? new GImage { Icon = url } : CreateObject(pkg.Name, item!);
    }

    static bool TryParseUrl(string url, out UIPackage? pkg, out string? item)
    {
        pkg = null;
        item = null;
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return false;
        var rest = url.AsSpan(UrlPrefix.Length);
        int slash = rest.IndexOf('/');
        if (slash >= 0)
        {
            pkg = GetByName(rest[..slash].ToString());
            item = rest[(slash + 1)..].ToString();
            return pkg != null;
        }
        foreach (var p in ByName.Values)
        {
            if (p.Id.Length == 0 || !rest.StartsWith(p.Id)) continue;
            if (p._idToName.TryGetValue(rest[p.Id.Length..].ToString(), out var n)) { pkg = p; item = n; return true; }
        }
        return false;
    }

    /// <summary>
    /// The drawable address behind an address: icons, skins and files as they are; a package image's source;
    /// null for components and unknown items.
    /// </summary>
    public static string? ResolveArtAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        if (address.StartsWith(TextureCache.IconPrefix, StringComparison.Ordinal) || address.StartsWith(SkinAddress.Prefix, StringComparison.Ordinal)
            || address.StartsWith("file://", StringComparison.Ordinal)) return address;
        if (TryParseUrl(address, out var pkg, out var item) && pkg!._images.TryGetValue(item!, out var src))
            return src == address ? null : ResolveArtAddress(src);
        return null;
    }
}
