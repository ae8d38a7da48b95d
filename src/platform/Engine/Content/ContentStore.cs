/*
 * Reads the content folder's build list once, then turns resource paths into loaded assets. The
 * constructor parses build.json and registers the loaders; Load normalizes its path, asks the
 * cache, then an alias, then walks the matching files on disk until one loader returns an asset.
 * LoadAll, Exists and the static Resources facade build on the same path rules. Loaders sit in one
 * list with the newest first, and that order settles which file wins when several fit. The cache
 * is never cleared, so a result, even a miss, lasts as long as the store.
 */
using System.Text.Json;

namespace Engine;

/// <summary>The build settings file: scenes in build order and the sorting layers in draw order.</summary>
public sealed class BuildSettings
{
    public List<string> Scenes { get; init; } = new();
    public List<string> SortingLayers { get; init; } = new() { "Default" };
    /// <summary>The optional "app" section: who the program says it is.</summary>
    public AppIdentity App { get; init; } = new();
}

/// <summary>The identity the device profile reports; every field may be left out of build.json.</summary>
public sealed class AppIdentity
{
    public string BundleIdentifier { get; init; } = "com.bedtimevillage.game";
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = "Bedtime Village";
    /// <summary>Null: follow how the engine itself was compiled (Debug or Release).</summary>
    public bool? DebugBuild { get; init; }
}

/// <summary>
/// The content folder: the build list, scene files under "Scenes/", and the built-in resource
/// store under "Resources/", addressed by path without extension. Loaded assets are cached.
/// </summary>
public sealed class ContentStore
{
    /// <summary>
    /// Returning null declines the file, and Load then tries the next candidate. The requested type
    /// is passed along because an entry registered for a base class also serves its subclasses.
    /// </summary>
    public delegate object? Loader(string file, string resourcePath, Type requested);

    sealed record LoaderEntry(Type AssetType, string[] Extensions, Loader Load);

    readonly List<LoaderEntry> loaders = new();
    /// <summary>
    /// The requested type is part of the key, so one path asked for as Sprite and as object is
    /// loaded twice and gives two entries. Unlike alias names, the paths here are case-sensitive.
    /// </summary>
    readonly Dictionary<(Type, string), object?> cache = new();
    readonly Dictionary<string, string> aliases = new(StringComparer.OrdinalIgnoreCase);

    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public ContentStore(string root)
    {
        Root = root;
        ResourceRoot = Path.Combine(root, "Resources");
        BuildFile = Path.Combine(root, "build.json");
        // BuildFile must be set before this call, and the loaders come last because some are
        // handed this store while it is still being constructed.
        Build = ReadBuild();
        RegisterBuiltInLoaders();
    }

    public string Root { get; }
    public string ResourceRoot { get; }
    public string BuildFile { get; }
    public BuildSettings Build { get; }

    public string ScenePath(string sceneName) => Path.Combine(Root, "Scenes", sceneName + ".json");

    /// <summary>A path relative to the content folder, for messages.</summary>
    public string Relative(string file) => "content/" + Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>
    /// A missing file or broken JSON throws ContentException, but missing sections are allowed: no
    /// scenes gives an empty list, no app section gives the defaults.
    /// </summary>
    BuildSettings ReadBuild()
    {
        if (!File.Exists(BuildFile)) throw new ContentException($"The build list {BuildFile} is missing (is the content folder next to the program?)");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(BuildFile), JsonOptions);
            var scenes = new List<string>();
            var layers = new List<string>();
            if (doc.RootElement.TryGetProperty("scenes", out var s))
                foreach (var e in s.EnumerateArray()) scenes.Add(e.GetString() ?? throw new ContentException("content/build.json: scenes: a scene name is not a string"));
            if (doc.RootElement.TryGetProperty("sortingLayers", out var l))
                foreach (var e in l.EnumerateArray()) layers.Add(e.GetString() ?? "Default");
            // Layers [Back, Front] become [Default, Back, Front], while a list that names Default
            // itself keeps it where it stands, since the order is the draw order.
            if (!layers.Contains("Default")) layers.Insert(0, "Default");
            var app = new AppIdentity();
            if (doc.RootElement.TryGetProperty("app", out var a)) app = ReadApp(a, app);
            return new BuildSettings { Scenes = scenes, SortingLayers = layers, App = app };
        }
        catch (JsonException e)
        {
            throw new ContentException($"content/build.json: {e.Message}");
        }
    }

    static AppIdentity ReadApp(JsonElement a, AppIdentity d)
    {
        if (a.ValueKind != JsonValueKind.Object) throw new ContentException("content/build.json: app: expected an object");
        // An absent key takes the fallback, but a key that is present must hold a non-empty
        // string: null or empty text throws instead of quietly using the default.
        string Text(string name, string fallback) => !a.TryGetProperty(name, out var v) ? fallback
            : v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString()!
            : throw new ContentException($"content/build.json: app.{name}: expected a non-empty string");
        bool? debug = d.DebugBuild;
        if (a.TryGetProperty("debugBuild", out var db))
            debug = db.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Null => null,
                _ => throw new ContentException("content/build.json: app.debugBuild: expected true, false or null"),
            };
        return new AppIdentity
        {
            BundleIdentifier = Text("bundleIdentifier", d.BundleIdentifier),
            Version = Text("version", d.Version),
            ProductName = Text("productName", d.ProductName),
            DebugBuild = debug,
        };
    }

    /// <summary>Adds a way to load an asset type from files with the given extensions (".ogg"). Later registrations win.</summary>
    public void RegisterLoader(Type assetType, string[] extensions, Loader load) =>
        loaders.Insert(0, new LoaderEntry(assetType, extensions, load));

    /// <summary>
    /// Order matters, as each registration goes to the front of the list. The .svg loader is
    /// registered after the .png one, so with star.png and star.svg side by side, a Sprite request
    /// for star gets the SVG.
    /// </summary>
    void RegisterBuiltInLoaders()
    {
        RegisterLoader(typeof(TextAsset), new[] { ".txt", ".json", ".csv", ".xml", ".bytes", ".html" },
            (file, _, _) => new TextAsset(File.ReadAllBytes(file)));
        RegisterLoader(typeof(DataAsset), new[] { ".json" }, (file, path, type) =>
            type.IsAbstract ? null : ObjectBuilder.LoadRecord(this, file, type));
        RegisterLoader(typeof(Sprite), new[] { ".png" }, (file, _, _) => Sprite.FromPng(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file)));
        RegisterLoader(typeof(Sprite), new[] { ".svg" }, (file, _, _) => Sprite.FromSvg(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file)));
        RegisterLoader(typeof(Template), new[] { ".json" }, (file, path, _) => Template.Load(this, file, path));
        FontAsset.Install(this);
        RegisterLoader(typeof(AudioClip), new[] { ".ogg" }, (file, _, _) => AudioClip.LoadOgg(file, Relative(file)));
        AnimationFiles.Register(this);
    }

    /// <summary>
    /// Serves a resource under another name ("Arial.ttf" for the shipped font) when no file of
    /// that name exists; both names give the same cached asset.
    /// </summary>
    public void AddAlias(string path, string target) => aliases[Normalize(path)] = Normalize(target);

    /// <summary>
    /// Gives cache and alias keys one form: \UI\Icons\ and UI/Icons/ both become UI/Icons. Letter
    /// case is kept.
    /// </summary>
    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    string Resolve(string path, Type requested) =>
        aliases.TryGetValue(path, out var target) && !Candidates(path, requested).Any() ? target : path;

    /// <summary>Loads a resource by path without extension; null when there is none.</summary>
    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type requested)
    {
        path = Normalize(path);
        // A scene object has no cache entry of its own: its Template is loaded and cached under
        // the Template type, and the prototype is read from that.
        if (requested == typeof(SceneObject))
            return Load<Template>(path)?.Prototype;
        var key = (requested, path);
        // A stored null counts as a hit, so a path that was missed once is not looked for on disk
        // again.
        if (cache.TryGetValue(key, out var cached)) return cached;
        // A real file under the path itself beats the alias. The recursive call caches the asset
        // under the target's key, and this line adds the alias key; a chain of aliases must
        // therefore come to an end.
        if (aliases.TryGetValue(path, out var target) && !Candidates(path, requested).Any())
            return cache[key] = Load(target, requested);
        object? result = null;
        // If a loader throws, the exception leaves before anything is cached, so the next call
        // tries the file again.
        foreach (var (entry, file) in Candidates(path, requested))
        {
            result = entry.Load(file, path, requested);
            if (result is null) continue;
            if (result is Asset a)
            {
                if (a.ResourcePath.Length == 0) a.ResourcePath = path;
                if (a.Name.Length == 0) a.Name = Path.GetFileNameWithoutExtension(file);
            }
            break;
        }
        cache[key] = result;
        return result;
    }

    /// <summary>
    /// Yields loader and file pairs in order of preference: loaders from newest to oldest, and for
    /// each its extensions in array order, so a TextAsset request for notes takes notes.txt before
    /// notes.json. It runs lazily, which lets Load stop at the first asset and Any at the first
    /// file.
    /// </summary>
    IEnumerable<(LoaderEntry, string)> Candidates(string path, Type requested)
    {
        var basePath = Path.Combine(ResourceRoot, path);
        bool generic = requested == typeof(object) || requested == typeof(Asset) || requested == typeof(EngineObject);
        foreach (var entry in loaders)
        {
            // Types match in both directions: a request for a base class accepts a loader of a
            // derived asset, and a request for a DataAsset subclass accepts the DataAsset loader.
            if (!generic && !requested.IsAssignableFrom(entry.AssetType) && !entry.AssetType.IsAssignableFrom(requested)) continue;
            // A generic request names no record type to build, so this loader could not know what
            // to create.
            if (generic && entry.AssetType == typeof(DataAsset)) continue;
            // "Arial.ttf": a path that already carries its extension.
            var ext = Path.GetExtension(path);
            if (ext.Length > 0 && entry.Extensions.Contains(ext, StringComparer.OrdinalIgnoreCase) && File.Exists(basePath))
                yield return (entry, basePath);
            foreach (var e in entry.Extensions)
                if (File.Exists(basePath + e)) yield return (entry, basePath + e);
        }
    }

    /// <summary>Every resource of a type directly inside a folder, by name order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var dir = Path.Combine(ResourceRoot, folder.Replace('\\', '/').Trim('/'));
        var list = new List<T>();
        if (!Directory.Exists(dir)) return list;
        // star.png and star.svg share one resource name, so the pair is loaded once and Load picks
        // the file.
        var seen = new HashSet<string>();
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = ResourceName(Path.GetFileName(file));
            if (!seen.Add(name)) continue;
            // Rebuilds the path in the form Load uses as its key, such as Icons/star, so both
            // calls share cached assets.
            var rel = Path.GetRelativePath(ResourceRoot, Path.Combine(dir, name)).Replace('\\', '/');
            if (Load(rel, typeof(T)) is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>A file's name without its loader's extension, which may have two parts ("Bob.anim.json" is "Bob").</summary>
    string ResourceName(string fileName)
    {
        string? longest = null;
        // Only extensions with more than one dot are tested, and the longest match wins; the
        // length check keeps a file called just .anim.json from getting an empty name.
        foreach (var entry in loaders)
            foreach (var e in entry.Extensions)
                if (e.Count(c => c == '.') > 1 && fileName.EndsWith(e, StringComparison.OrdinalIgnoreCase) && fileName.Length > e.Length && (longest is null || e.Length > longest.Length))
                    longest = e;
        return longest is null ? Path.GetFileNameWithoutExtension(fileName) : fileName[..^longest.Length];
    }

    /// <summary>
    /// Looks for a file but loads nothing, so a loader may still decline what is reported here as
    /// present.
    /// </summary>
    public bool Exists(string path, Type requested) => Candidates(Resolve(Normalize(path), requested), requested).Any();
}

/// <summary>The built-in resource store of the running engine.</summary>
public static class Resources
{
    /// <summary>
    /// Throws InvalidOperationException when no runtime is running, as Runtime.Current does.
    /// </summary>
    public static T? Load<T>(string path) where T : class => Runtime.Current.Content.Load<T>(path);
    public static object? Load(string path) => Runtime.Current.Content.Load(path, typeof(object));
    public static List<T> LoadAll<T>(string folder) where T : class => Runtime.Current.Content.LoadAll<T>(folder);
}
