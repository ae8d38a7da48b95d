using System.Text.Json;

namespace Engine;

/// <summary>
/// An object template from a JSON file under content/Resources: one object tree, instantiated
/// anew each time. Its <see cref="Prototype"/> is a detached copy that never wakes, for fields
/// and loads that want an object to clone.
/// </summary>
public sealed class Template : Asset
{
    readonly ContentStore content;
    readonly string file;
    readonly JsonDocument document;
    SceneObject? prototype;

    Template(ContentStore content, string file, JsonDocument document)
    {
        this.content = content;
        this.file = file;
        this.document = document;
    }

    internal static Template? Load(ContentStore content, string file, string path)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(file), ContentStore.JsonOptions); }
        catch (JsonException e) { throw new ContentException($"{content.Relative(file)}: not valid JSON: {e.Message}"); }
        var root = doc.RootElement;
        // A template is one object: it has a name or components, and is not a scene or a record.
        if (root.ValueKind != JsonValueKind.Object || root.TryGetProperty("objects", out _) ||
            !(root.TryGetProperty("components", out _) || root.TryGetProperty("children", out _)))
        {
            doc.Dispose();
            return null;
        }
        var t = new Template(content, file, doc) { Name = Path.GetFileNameWithoutExtension(file), ResourcePath = path };
        // Build once now so that a broken template fails where it is loaded, not at first use.
        t.prototype = t.BuildDetached();
        return t;
    }

    /// <summary>A detached instance that never wakes; instantiate it to use it.</summary>
    public SceneObject Prototype => prototype ??= BuildDetached();

    internal SceneObject BuildDetached() => ObjectBuilder.BuildTemplate(content, file, document.RootElement, this);

    /// <summary>Makes a live copy under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var o = BuildDetached();
        Cloner.Place(o, parent, worldPositionStays);
        return o;
    }
}
