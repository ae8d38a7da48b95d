/*
 * Builds detached object trees and records from JSON content files, and reports faults with the
 * file and the path inside it. BuildScene, BuildTemplate and LoadRecord each create a builder for
 * one file and walk it: BuildObject recurses through children, BuildComponent attaches components,
 * and SetMembers sends property values through Convert. During the walk, place tracks the position
 * for messages and deferred collects object references, because a target may appear later in the
 * file; ResolveDeferred then runs them in order. FieldContext offers the same services to
 * registered converters. Rect, an axis-aligned rectangle, is defined here too.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Turns a JSON value into a field value of a type nobody else knows (UI events, curves). Null when unsupported.</summary>
public delegate bool FieldConverter(JsonElement value, Type target, FieldContext context, out object? result);

/// <summary>
/// What a converter may do while a file is read: convert nested values, resolve object
/// references once every object exists, and fail with a message that names the place.
/// </summary>
public sealed class FieldContext
{
    readonly ObjectBuilder builder;
    internal FieldContext(ObjectBuilder builder) => this.builder = builder;

    public ContentStore Content => builder.Content;
    public string Where => builder.Where;

    /// <summary>
    /// The place is read at the moment of the call. Inside a ResolveLater callback the path is
    /// already empty, and ResolveDeferred puts the recorded one back into the message.
    /// </summary>
    public ContentException Fail(string reason) => builder.Fail(reason);

    /// <summary>Converts a nested value; references are filled in later through <paramref name="set"/>.</summary>
    public object? Convert(JsonElement value, Type target, Action<object?> set) => builder.Convert(value, target, set);

    /// <summary>Resolves an object path of the same file once all its objects exist.</summary>
    public void ResolveLater(string path, Action<SceneObject> then) => builder.Defer(path, then);
}

/// <summary>
/// Builds objects from scene and template files. Objects are made detached and inactive, every
/// field and reference is set, and only then do they join a scene and wake. Any fault fails
/// the whole file with a message naming the file and the object path.
/// </summary>
public sealed class ObjectBuilder
{
    /// <summary>
    /// Shared by every builder, so it is locked both for registering and for the search in Convert.
    /// </summary>
    static readonly List<(Type type, FieldConverter convert)> converters = new();

    readonly string file;
    readonly List<SceneObject> roots = new();
    /// <summary>
    /// Work to run once all objects exist, in the order it was queued. A null path means the step
    /// needs no object and is queued only for its position in that order.
    /// </summary>
    readonly List<(string? path, Action<SceneObject?> then, string where)> deferred = new();
    /// <summary>
    /// Path pieces from the outermost in, pushed and popped around each nested step; pops sit in
    /// finally blocks where a fault may pass through.
    /// </summary>
    readonly Stack<string> place = new();
    /// <summary>
    /// Only tested for null: when set, ResolvePath uses the path rules for a template with a single
    /// root.
    /// </summary>
    readonly Template? templateRoot;

    ObjectBuilder(ContentStore content, string file, Template? template = null)
    {
        Content = content;
        this.file = file;
        templateRoot = template;
    }

    internal ContentStore Content { get; }

    /// <summary>Teaches scene files a new kind of field (for types assignable to <paramref name="type"/>).</summary>
    public static void RegisterConverter(Type type, FieldConverter convert)
    {
        // Inserted at the front, so the converter registered last is asked first and can override
        // an earlier one for the same type.
        lock (converters) converters.Insert(0, (type, convert));
    }

    /// <summary>
    /// A stack enumerates from the top, hence the Reverse. The pieces carry their own separators
    /// and join to something like "Player/Arm [Mover].points[2]".
    /// </summary>
    internal string Where => $"{Content.Relative(file)}: {string.Join("", place.Reverse())}";

    internal ContentException Fail(string reason) => new($"{Where}: {reason}");

    // ---- entry points ----

    internal static List<SceneObject> BuildScene(ContentStore content, string file)
    {
        var b = new ObjectBuilder(content, file);
        // JSON elements can be read only until the document is disposed, so the whole walk and the
        // deferred work finish before this method returns.
        using var doc = b.Parse();
        if (!doc.RootElement.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw b.Fail("a scene file needs an \"objects\" array");
        try
        {
            foreach (var o in objects.EnumerateArray()) b.roots.Add(b.BuildObject(o, null));
            b.ResolveDeferred();
        }
        catch
        {
            // One fault fails the scene, so the roots already finished are marked destroyed
            // instead of being handed out.
            foreach (var r in b.roots) DiscardDetached(r);
            throw;
        }
        return b.roots;
    }

    internal static SceneObject BuildTemplate(ContentStore content, string file, JsonElement root, Template template)
    {
        var b = new ObjectBuilder(content, file, template);
        var o = b.BuildObject(root, null);
        // ResolvePath searches roots, so the object has to be listed before the deferred
        // references are resolved.
        b.roots.Add(o);
        try { b.ResolveDeferred(); }
        catch { DiscardDetached(o); throw; }
        return o;
    }

    internal static object LoadRecord(ContentStore content, string file, Type type)
    {
        var b = new ObjectBuilder(content, file);
        using var doc = b.Parse();
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        b.place.Push(type.Name);
        // "type" is passed over here, because SetMembers would otherwise reject it unless the
        // record had a member of that name.
        b.SetMembers(record, doc.RootElement, skip: static k => k == "type");
        b.place.Pop();
        // Still needed without any objects, because lists of assets queue a step too. With roots
        // empty, a {"ref": path} in a record fails as an unknown object.
        b.ResolveDeferred();
        return record;
    }

    JsonDocument Parse()
    {
        try { return JsonDocument.Parse(File.ReadAllText(file), ContentStore.JsonOptions); }
        catch (JsonException e) { throw new ContentException($"{Content.Relative(file)}: not valid JSON: {e.Message}"); }
        catch (IOException e) { throw new ContentException($"{Content.Relative(file)}: cannot be read: {e.Message}"); }
    }

    internal static void DiscardDetached(SceneObject o)
    {
        // Only flags are set, from the deepest child up; these trees have not joined a scene, so
        // there is none to take them out of.
        foreach (var c in o.Transform.children.ToArray()) DiscardDetached(c.SceneObject);
        foreach (var c in o.components) c.destroyed = true;
        o.destroyed = true;
    }

    // ---- objects ----

    SceneObject BuildObject(JsonElement def, Transform? parent)
    {
        if (def.ValueKind != JsonValueKind.Object) throw Fail("an object entry must be a JSON object");
        string name = def.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        // The first piece has no slash, later ones do: "Player", then "/Arm". An entry without a
        // name, allowed when it uses a template, shows as "?".
        place.Push(place.Count == 0 ? (name.Length > 0 ? name : "?") : "/" + (name.Length > 0 ? name : "?"));
        try
        {
            SceneObject o;
            if (def.TryGetProperty("template", out var tpl))
            {
                var path = tpl.GetString() ?? throw Fail("\"template\" must be a resource path");
                var template = Content.Load<Template>(path) ?? throw Fail($"template '{path}' not found in content/Resources");
                // The template supplies a complete detached object; the keys, components and
                // children of this entry are then applied on top of it. Without a "name" it keeps
                // the one it came with.
                o = template.BuildDetached();
                if (name.Length > 0) o.Name = name;
            }
            else
            {
                if (name.Length == 0) throw Fail("an object needs a \"name\"");
                o = new SceneObject(name, placeInActiveScene: false);
            }
            if (parent is not null) { o.Transform.SetParentDetached(parent); }

            // These keys take effect in file order, while components and children wait until the
            // loop is done, wherever they stand in the entry. An unknown key fails, so a misspelt
            // one is not silently dropped.
            foreach (var p in def.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name": case "template": case "components": case "children": break;
                    case "active": o.SetActiveDetached(ReadBool(p.Value, "active")); break;
                    case "tag": o.Tag = p.Value.GetString() ?? "Untagged"; break;
                    case "layer": o.Layer = p.Value.GetInt32(); break;
                    case "position": o.Transform.LocalPosition = ReadVector3(p.Value, 0f, "position"); break;
                    case "rotation":
                        // A single number is the third Euler angle, the usual case in 2D: 90 means
                        // the same as [0, 0, 90]. An array of two leaves the third angle at 0.
                        o.Transform.LocalRotation = p.Value.ValueKind == JsonValueKind.Number
                            ? Mathx.Euler(0, 0, p.Value.GetSingle())
                            : Mathx.Euler(ReadVector3(p.Value, 0f, "rotation"));
                        break;
                    case "scale":
                        // A single number scales all axes: 2 gives (2, 2, 2). In an array a
                        // missing z becomes 1, not 0, so [2, 3] gives (2, 3, 1) and the depth is
                        // not flattened.
                        o.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3(p.Value.GetSingle())
                            : ReadVector3(p.Value, 1f, "scale");
                        break;
                    default: throw Fail($"unknown object key \"{p.Name}\"");
                }
            }
            if (def.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail("\"components\" must be an array");
                foreach (var c in comps.EnumerateArray()) BuildComponent(o, c);
            }
            if (def.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail("\"children\" must be an array");
                foreach (var c in children.EnumerateArray()) BuildObject(c, o.Transform);
            }
            return o;
        }
        finally { place.Pop(); }
    }

    void BuildComponent(SceneObject o, JsonElement def)
    {
        if (def.ValueKind != JsonValueKind.Object || !def.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail("a component entry needs a \"type\"");
        var tn = typeName.GetString()!;
        place.Push($" [{tn}]");
        try
        {
            var runtime = Runtime.Current;
            var type = runtime.Types.Resolve(tn, typeof(Component), out var error);
            if (type is null) throw Fail(error!);
            // An object already has its Transform, so an entry of that type edits the existing
            // one; other types are created, through a non-public constructor if need be, and
            // attached before their members are set.
            Component c = type == typeof(Transform) ? o.Transform : (Component)Activator.CreateInstance(type, nonPublic: true)!;
            if (c is not Transform) o.AttachComponent(c);
            SetMembers(c, def, skip: static k => k == "type");
        }
        finally { place.Pop(); }
    }

    void SetMembers(object target, JsonElement def, Func<string, bool> skip)
    {
        foreach (var p in def.EnumerateObject())
        {
            if (skip(p.Name)) continue;
            // On a behaviour "enabled" goes straight to the property and skips the member lookup;
            // on other targets it is looked up like any other name.
            if (p.Name == "enabled" && target is Behaviour b) { b.Enabled = ReadBool(p.Value, "enabled"); continue; }
            var m = SerializedMember.Find(target.GetType(), p.Name)
                ?? throw Fail($"{target.GetType().Name} has no field \"{p.Name}\"");
            place.Push("." + m.Name);
            try
            {
                // The callback is for values not known yet. Convert queues it for an object
                // reference and returns null meanwhile; that null is not stored, as the real value
                // arrives in ResolveDeferred.
                var value = Convert(p.Value, m.Type, v => m.Set(target, v));
                if (!IsDeferredMarker(p.Value, m.Type)) m.Set(target, value);
            }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                // The finally block pops the member only after this, so the message still names
                // the field.
                throw Fail(e.Message);
            }
            // A property setter that refuses a value (a negative size) is reached through reflection.
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is ArgumentException or FormatException or InvalidOperationException)
            {
                throw Fail(e.InnerException.Message);
            }
            finally { place.Pop(); }
        }
    }

    /// <summary>
    /// Must accept the same values as the "ref" branch of ReadReference. If the two disagreed, a
    /// placeholder null would be stored, or a finished value would be skipped.
    /// </summary>
    static bool IsDeferredMarker(JsonElement v, Type t) =>
        v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out _) && typeof(EngineObject).IsAssignableFrom(t);

    // ---- values ----

    internal object? Convert(JsonElement v, Type t, Action<object?> set)
    {
        // Null is a valid value for a nullable type; anything else is read as the underlying type,
        // so int? follows the rules for int.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, set);

        // Converters come before all built-in cases, including the null check below, and returning
        // false passes the value on. The lock can be re-entered by its own thread, so a converter
        // may convert nested values through its context.
        lock (converters)
            foreach (var (type, convert) in converters)
                if (type.IsAssignableFrom(t) && convert(v, t, new FieldContext(this), out var custom)) return custom;

        // A null clears a reference type but is refused for a value type, which could not hold it.
        if (v.ValueKind == JsonValueKind.Null)
            return t.IsValueType ? throw Fail($"null is not a {t.Name}") : null;

        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail($"expected a string, got {v.ValueKind}");
        if (t == typeof(bool)) return ReadBool(v, "value");
        if (t == typeof(int)) return ReadNumber(v, static e => e.GetInt32(), "an integer");
        if (t == typeof(long)) return ReadNumber(v, static e => e.GetInt64(), "an integer");
        if (t == typeof(float)) return ReadNumber(v, static e => e.GetSingle(), "a number");
        if (t == typeof(double)) return ReadNumber(v, static e => e.GetDouble(), "a number");
        if (t == typeof(short)) return ReadNumber(v, static e => e.GetInt16(), "an integer");
        if (t == typeof(byte)) return ReadNumber(v, static e => e.GetByte(), "an integer 0..255");
        if (t == typeof(uint)) return ReadNumber(v, static e => e.GetUInt32(), "an integer");
        if (t.IsEnum) return ReadEnum(v, t);
        if (t == typeof(Color)) return ReadColor(v);
        if (t == typeof(Vector2)) { var a = ReadFloats(v, 2, 2, "a vector [x, y]"); return new Vector2(a[0], a[1]); }
        // Two numbers are enough here: [1, 2] becomes (1, 2, 0).
        if (t == typeof(Vector3)) return ReadVector3(v, 0f, "a vector [x, y, z]");
        if (t == typeof(Vector4)) { var a = ReadFloats(v, 4, 4, "a vector [x, y, z, w]"); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion))
        {
            // The form decides the meaning: one number is a turn about z, three numbers are Euler
            // angles, and four are the quaternion's own components, taken as they are.
            if (v.ValueKind == JsonValueKind.Number) return Mathx.Euler(0, 0, v.GetSingle());
            var a = ReadFloats(v, 3, 4, "Euler angles [x, y, z] or a quaternion [x, y, z, w]");
            return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : new Quaternion(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Rect))
        {
            var a = ReadFloats(v, 4, 4, "a rectangle [x, y, width, height]");
            return new Rect(a[0], a[1], a[2], a[3]);
        }
        if (t.IsArray) return ReadArray(v, t.GetElementType()!, set);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, t, set);

        // Tested before the plain object case below, so an engine object is looked up by path
        // instead of being created from the JSON.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(v, t, set);

        if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && !t.IsInterface)
        {
            // A plain nested class or struct is filled member by member under the same rules, and
            // an unknown key in it fails as well.
            var instance = Activator.CreateInstance(t, nonPublic: true)!;
            SetMembers(instance, v, skip: static _ => false);
            return instance;
        }
        throw Fail($"fields of type {t.Name} cannot be set from content files");
    }

    object? ReadReference(JsonElement v, Type t, Action<object?> set)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r))
        {
            var path = r.GetString() ?? throw Fail("\"ref\" must be an object path");
            if (!(t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || t == typeof(EngineObject)))
                throw Fail($"a {t.Name} cannot refer to a scene object");
            // The target may not have been built yet, so only the path is kept. The null returned
            // below is a placeholder that callers recognise through IsDeferredMarker.
            Defer(path, o =>
            {
                if (t == typeof(SceneObject) || t == typeof(EngineObject)) { set(o); return; }
                var c = o.GetComponent(t) ?? throw Fail($"the object '{path}' has no {t.Name}");
                set(c);
            });
            return null;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("template", out var tp))
        {
            var path = tp.GetString() ?? throw Fail("\"template\" must be a resource path");
            var template = Content.Load<Template>(path) ?? throw Fail($"template '{path}' not found in content/Resources");
            // The field type picks what is stored: the template itself, its prototype object, or a
            // component found on the prototype's root.
            if (t == typeof(Template) || t == typeof(Asset) || t == typeof(EngineObject)) return template;
            if (t == typeof(SceneObject)) return template.Prototype;
            if (typeof(Component).IsAssignableFrom(t))
                return template.Prototype.GetComponent(t) ?? throw Fail($"template '{path}' has no {t.Name} on its root");
            throw Fail($"a {t.Name} cannot hold a template");
        }
        // A bare string is short for {"resource": path}. For a SceneObject field the path names a
        // template and the prototype is stored.
        string? resPath = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("resource", out var rp) ? rp.GetString() : null;
        if (resPath is null) throw Fail($"expected a resource path, {{\"ref\": path}} or {{\"template\": path}} for a {t.Name}");
        if (t == typeof(SceneObject)) return Content.Load<Template>(resPath)?.Prototype ?? throw Fail($"template '{resPath}' not found in content/Resources");
        var asset = Content.Load(resPath, t);
        return asset ?? throw Fail($"{t.Name} '{resPath}' not found in content/Resources");
    }

    /// <summary>
    /// Where is captured now, because the place stack has moved on by the time the step runs. The
    /// callback never gets null: ResolveDeferred throws first when the path finds nothing.
    /// </summary>
    internal void Defer(string path, Action<SceneObject> then) => deferred.Add((path, o => then(o!), Where));

    void ResolveDeferred()
    {
        foreach (var (path, then, where) in deferred)
        {
            var o = path is null ? null : ResolvePath(path) ?? throw new ContentException($"{where}: there is no object '{path}' in this file");
            // The place stack is empty by now, so a message from Fail starts with just the file.
            // Replacing that prefix with the recorded place makes it name the field that held the
            // reference.
            try { then(o); }
            catch (ContentException e) { throw new ContentException(e.Message.Replace(Where, where)); }
        }
        deferred.Clear();
    }

    SceneObject? ResolvePath(string path)
    {
        path = path.Trim('/');
        // In a template the root's name is optional: with a root called "Ship", both "Ship/Gun"
        // and "Gun" lead to the same child, and "" or "." is the root itself.
        if (templateRoot is not null && roots.Count == 1)
        {
            var root = roots[0];
            if (path.Length == 0 || path == ".") return root;
            var parts = path.Split('/', 2);
            if (parts[0] == root.Name) return parts.Length == 1 ? root : root.Transform.Find(parts[1])?.SceneObject;
            return root.Transform.Find(path)?.SceneObject;
        }
        var segs = path.Split('/', 2);
        // In a scene the first segment must be a root's name. Roots may share a name: "A" gives
        // the first one, while "A/B" goes on to the next "A" if the first has no "B".
        foreach (var r in roots)
        {
            if (r.Name != segs[0]) continue;
            if (segs.Length == 1) return r;
            var hit = r.Transform.Find(segs[1]);
            if (hit is not null) return hit.SceneObject;
        }
        return null;
    }

    object ReadArray(JsonElement v, Type element, Action<object?> set)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"expected an array of {element.Name}");
        var arr = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The deferred setter runs after the loop, when i equals the array length, so each
            // element captures its own index.
            int index = i;
            place.Push($"[{index}]");
            try
            {
                var value = Convert(e, element, x => arr.SetValue(x, index));
                if (!IsDeferredMarker(e, element)) arr.SetValue(value, index);
            }
            finally { place.Pop(); }
            i++;
        }
        return arr;
    }

    object ReadList(JsonElement v, Type listType, Action<object?> set)
    {
        var element = listType.GetGenericArguments()[0];
        var arr = (Array)ReadArray(v, element, set);
        var list = (IList)Activator.CreateInstance(listType)!;
        // A "ref" element is still null here. Its own step was queued while the array was read,
        // ahead of the mirroring step below, so the array is complete by the time it is copied
        // over.
        foreach (var x in arr) list.Add(x);
        // References inside are filled into the array later; mirror them into the list then.
        if (typeof(EngineObject).IsAssignableFrom(element))
            deferred.Add((null, _ => { for (int k = 0; k < arr.Length; k++) list[k] = arr.GetValue(k); }, Where));
        return list;
    }

    object ReadEnum(JsonElement v, Type t)
    {
        // A number is taken as the raw value without checking that it has a name. In text, "|"
        // becomes the comma that TryParse uses to combine flags, so "A|B" sets both.
        if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, v.GetInt64());
        var s = v.GetString() ?? throw Fail($"expected a {t.Name} name");
        if (Enum.TryParse(t, s.Replace('|', ','), ignoreCase: true, out var r)) return r!;
        throw Fail($"'{s}' is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
    }

    object ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString()!, out var c) ? c : throw Fail($"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        var a = ReadFloats(v, 3, 4, "a colour \"#RRGGBB\" or [r, g, b, a]");
        // Alpha defaults to opaque: [1, 0, 0] becomes (1, 0, 0, 1).
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }

    bool ReadBool(JsonElement v, string what) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail($"\"{what}\" must be true or false"),
    };

    object ReadNumber<T>(JsonElement v, Func<JsonElement, T> read, string what) where T : notnull
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail($"expected {what}, got {v.ValueKind}");
        // The JSON getters throw FormatException for a number that does not fit the type, so 1.5
        // for an int is reported as "1.5 is not an integer".
        try { return read(v); }
        catch (FormatException) { throw Fail($"{v.GetRawText()} is not {what}"); }
    }

    Vector3 ReadVector3(JsonElement v, float missingZ, string what)
    {
        var a = ReadFloats(v, 2, 3, what);
        // The caller chooses the missing z: 0 for positions and angles, 1 for scale.
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : missingZ);
    }

    float[] ReadFloats(JsonElement v, int min, int max, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail($"expected {what}");
        int n = v.GetArrayLength();
        // The length is checked before anything is read, so callers can index up to min without
        // checks and need to test the length only for optional entries.
        if (n < min || n > max) throw Fail($"expected {what}");
        var r = new float[n];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Fail($"expected {what}");
            r[i++] = e.GetSingle();
        }
        return r;
    }
}

/// <summary>An axis-aligned rectangle: position of the lower left corner and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Edges count as inside, so a point on the border of two adjoining rectangles is in both.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    /// <summary>
    /// Touching is enough: (0, 0, 1, 1) and (1, 0, 1, 1) overlap although they share only an edge.
    /// </summary>
    public bool Overlaps(Rect o) => o.X <= XMax && o.XMax >= X && o.Y <= YMax && o.YMax >= Y;
    /// <summary>
    /// The ends are not sorted, so a minimum above its maximum gives a negative size. From (-1,
    /// -0.5) to (1, 0.5) the result is 2 wide and 1 high.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
