namespace Legions.Engine.Core;

/// <summary>A template ("prefab"): a builder that makes a fresh object tree each time.</summary>
public sealed class Template(string path, Func<GameObject> build)
{
    public string Path { get; } = path;

    public GameObject Instantiate() => GameObject.FromTemplate(build);

    /// <summary>A switched-off copy made now that takes its ids when first used; see <see cref="ReservedCopy"/>.</summary>
    public ReservedCopy Reserve() => new(build);

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate();
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}

/// <summary>
/// A copy of a template made ahead of need (a pool's reserve), switched off. Its objects take their ids
/// and their place in creation order only when it is claimed, so making it ahead changes nothing any other
/// object sees: ids feed looks such as a flier's hover phase, and an id handed out early would move every
/// id after it. Claimed, it stands where a copy built at that moment would.
/// </summary>
public sealed class ReservedCopy
{
    private readonly List<EngineObject> made = [];

    internal ReservedCopy(Func<GameObject> build)
    {
        Object = EngineObject.MakeUnnumbered(() => GameObject.FromTemplate(build), made);
        Object.SetActive(false);
    }

    public GameObject Object { get; }

    public bool Claimed { get; private set; }

    /// <summary>Numbers the copy's objects as if made now and moves them to the newest end of creation order; the copy stays switched off.</summary>
    public GameObject Claim()
    {
        if (Claimed) return Object;
        Claimed = true;
        EngineObject.Number(made);
        foreach (var o in made)
            if (o is GameObject go && !go.IsDestroyed) Runtime.MoveToNewest(go);
        made.Clear();
        return Object;
    }
}

/// <summary>
/// Templates, data assets and files by resource path ("Characters/Knight", "data/UnitBaseAsset").
/// Code registers templates and asset loaders; anything else is a packaged file: looked up in the assets
/// folder beside the program first, then among the game's embedded resources (named "assets/" + the
/// relative path), so a published single file runs without the folder.
/// </summary>
public static class Resources
{
    private const string EmbeddedPrefix = "assets/";
    private static System.Reflection.Assembly? embedded = System.Reflection.Assembly.GetEntryAssembly();
    private static Dictionary<string, string>? embeddedNames;
    private static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> loaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>Folder of the packaged assets; defaults to "assets" beside the program.</summary>
    public static string AssetsRoot { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assembly whose embedded "assets/…" resources back the assets folder (the game's own).</summary>
    public static void UseEmbeddedAssets(System.Reflection.Assembly assembly)
    {
        embedded = assembly;
        embeddedNames = null;
    }

    /// <summary>Relative path ("lang/English.txt") → manifest name, for the embedded assets.</summary>
    private static Dictionary<string, string> EmbeddedNames()
    {
        if (embeddedNames is { } known) return known;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in embedded?.GetManifestResourceNames() ?? [])
        {
            // A build on Windows names them with backslashes.
            var normal = name.Replace('\\', '/');
            if (normal.StartsWith(EmbeddedPrefix, StringComparison.Ordinal)) names[normal[EmbeddedPrefix.Length..]] = name;
        }
        return embeddedNames = names;
    }

    public static void RegisterTemplate(string path, Func<GameObject> build) => templates[path] = new Template(path, build);

    /// <summary>Registers a loader for a data asset; its result is cached after the first load.</summary>
    public static void RegisterAsset(string path, Func<object?> load)
    {
        loaders[path] = load;
        cache.Remove(path);
    }

    public static bool HasTemplate(string path) => templates.ContainsKey(path);

    /// <summary>Paths of every registered template (tests walk them to open every screen).</summary>
    public static IReadOnlyCollection<string> TemplatePaths => templates.Keys;

    public static Template? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t)) return t;
        Log.Warning($"Template not found: {path}");
        return null;
    }

    /// <summary>A data asset of type T, or none when it is missing or of another type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (typeof(T) == typeof(Template)) return LoadTemplate(path) as T;
        if (!cache.TryGetValue(path, out var value))
        {
            if (!loaders.TryGetValue(path, out var load)) return null;
            value = load();
            cache[path] = value;
        }
        return value as T;
    }

    /// <summary>Full path of a packaged file, e.g. FilePath("data/UnitBaseAsset.json").</summary>
    public static string FilePath(string relative) => System.IO.Path.Combine(AssetsRoot, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// <summary>Bytes of a packaged file, or none when absent.</summary>
    public static byte[]? LoadBytes(string relative)
    {
        var p = FilePath(relative);
        if (File.Exists(p)) return File.ReadAllBytes(p);
        if (!EmbeddedNames().TryGetValue(relative.Replace('\\', '/'), out var name)) return null;
        using var stream = embedded!.GetManifestResourceStream(name);
        if (stream is null) return null;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Bytes of a file given by its full path: a packaged one (under <see cref="AssetsRoot"/>) may be embedded.</summary>
    public static byte[]? LoadBytesAt(string fullPath)
    {
        if (File.Exists(fullPath)) return File.ReadAllBytes(fullPath);
        var root = System.IO.Path.GetFullPath(AssetsRoot) + System.IO.Path.DirectorySeparatorChar;
        var full = System.IO.Path.GetFullPath(fullPath);
        return full.StartsWith(root, StringComparison.Ordinal) ? LoadBytes(full[root.Length..].Replace(System.IO.Path.DirectorySeparatorChar, '/')) : null;
    }

    /// <summary>
    /// A file by its full path, mapped instead of read (a packaged one under <see cref="AssetsRoot"/> may be
    /// embedded, and is then read in place inside the program); none when absent. For large files native
    /// code reads a little of at a time (a font): only the pages read become resident.
    /// </summary>
    public static MappedBytes? MapBytesAt(string fullPath)
    {
        if (File.Exists(fullPath)) return MappedBytes.FromFile(fullPath);
        var root = System.IO.Path.GetFullPath(AssetsRoot) + System.IO.Path.DirectorySeparatorChar;
        var full = System.IO.Path.GetFullPath(fullPath);
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        if (!EmbeddedNames().TryGetValue(full[root.Length..].Replace(System.IO.Path.DirectorySeparatorChar, '/'), out var name)) return null;
        return embedded!.GetManifestResourceStream(name) is { } stream ? MappedBytes.FromStream(stream) : null;
    }

    /// <summary>Text of a packaged file, or none when absent.</summary>
    public static string? LoadText(string relative) => LoadBytes(relative) is { } bytes ? Decode(bytes) : null;

    /// <summary>UTF-8 text, with or without a byte-order mark.</summary>
    public static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Relative paths ("lang/English.menu.txt") of the packaged files in a folder whose names match a
    /// file-system pattern, in ordinal order so every machine reads them alike.</summary>
    public static IReadOnlyList<string> ListFiles(string folder, string pattern)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var dir = FilePath(folder);
        if (Directory.Exists(dir))
            foreach (var f in Directory.GetFiles(dir, pattern)) found.Add(folder + "/" + System.IO.Path.GetFileName(f));
        foreach (var relative in EmbeddedNames().Keys)
        {
            int slash = relative.LastIndexOf('/');
            if (slash < 0 || relative[..slash] != folder) continue;
            if (System.IO.Enumeration.FileSystemName.MatchesSimpleExpression(pattern, relative.AsSpan(slash + 1))) found.Add(relative);
        }
        return [.. found];
    }

    public static void ClearCache() => cache.Clear();

    internal static void Reset()
    {
        templates.Clear();
        loaders.Clear();
        cache.Clear();
    }
}
