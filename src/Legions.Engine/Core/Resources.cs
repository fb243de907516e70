namespace Legions.Engine.Core;

/// <summary>A template ("prefab"): a builder that makes a fresh object tree each time.</summary>
public sealed class Template(string path, Func<GameObject> build)
{
    public string Path { get; } = path;

    public GameObject Instantiate() => GameObject.FromTemplate(build);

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
/// Templates, data assets and files by resource path ("Characters/Knight", "data/UnitBaseAsset").
/// Code registers templates and asset loaders; anything else is looked up under the assets folder.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> loaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);

    /// <summary>Folder of the packaged assets; defaults to "assets" beside the program.</summary>
    public static string AssetsRoot { get; set; } = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");

    public static void RegisterTemplate(string path, Func<GameObject> build) => templates[path] = new Template(path, build);

    /// <summary>Registers a loader for a data asset; its result is cached after the first load.</summary>
    public static void RegisterAsset(string path, Func<object?> load)
    {
        loaders[path] = load;
        cache.Remove(path);
    }

    public static bool HasTemplate(string path) => templates.ContainsKey(path);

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

    /// <summary>Text of a packaged file, or none when absent.</summary>
    public static string? LoadText(string relative)
    {
        var p = FilePath(relative);
        return File.Exists(p) ? File.ReadAllText(p) : null;
    }

    /// <summary>Relative paths ("lang/English.menu.txt") of the packaged files in a folder whose names match a
    /// file-system pattern, in ordinal order so every machine reads them alike.</summary>
    public static IReadOnlyList<string> ListFiles(string folder, string pattern)
    {
        var dir = FilePath(folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, pattern)
            .Select(f => folder + "/" + System.IO.Path.GetFileName(f))
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    public static void ClearCache() => cache.Clear();

    internal static void Reset()
    {
        templates.Clear();
        loaders.Clear();
        cache.Clear();
    }
}
