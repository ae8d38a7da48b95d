/*
 * Turns animation clip and animator controller JSON into runtime objects for the content store.
 * The registered loaders parse a file, walk it with a Reader that carries the JSON path of the
 * current value, then stamp the result with a name and resource path. A clip's curves are split by
 * property into sprite swaps or float curves, one per channel. A controller is read as parameters,
 * then states, then transitions, because later parts are checked by name against earlier ones.
 * States may hold a clip inline, read by the same code as a clip file, or name one that the store
 * loads.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads clips ("Name.anim.json") and animator controllers ("Name.controller.json") from the
/// resource store. Any fault fails the load with the file and the JSON path of the bad value,
/// for example "content/Resources/Demo/Bob.anim.json: curves[1].keys[0].value: expected a number".
/// Comments and trailing commas are allowed; unknown keys are errors.
/// <para>A clip:</para>
/// <code>
/// { "loop": true,            // default false
///   "length": 2,             // seconds; default: the last key or event
///   "frameRate": 30,         // informational
///   "curves": [
///     { "path": "Eyes",      // a child by relative path; "" or absent: the animated object
///       "property": "position.y",
///       "keys": [ { "time": 0, "value": 0, "interpolation": "smooth" }, { "time": 1, "value": 0.2 } ] } ],
///   "events": [ { "time": 2, "function": "Done", "int": 1 } ] }   // or "float" / "string", at most one
/// </code>
/// Properties and their key values: "position" [x, y] or [x, y, z] (local); "rotation" a number
/// (degrees about z) or [x, y, z]; "scale" a number (every axis) or [x, y] / [x, y, z];
/// "color" "#RRGGBB(AA)" or [r, g, b, a]; each part alone ("position.x", "rotation.z",
/// "scale.y", "color.a" or "alpha") takes a number; "sprite" a sprite path or null (swapped at
/// each key's time); "active" true/false (the object's active flag, a step); "Type.member" a
/// number for a float, bool (on from 0.5) or int (rounded) field or property of a component.
/// Colours and sprites go to the first component that has a Color or Sprite member.
/// A key's "interpolation" (linear by default, smooth, constant) shapes the way to the next key.
/// <para>A controller:</para>
/// <code>
/// { "parameters": [ { "name": "sleep", "type": "int", "default": 0 }, { "name": "tap", "type": "trigger" } ],
///   "defaultState": "awake",  // default: the first state
///   "states": [ { "name": "awake", "clip": "Demo/BobAndPulse", "speed": 1, "loop": true },
///               { "name": "asleep", "clip": { ...an inline clip... } } ],
///   "transitions": [
///     { "from": "awake", "to": "asleep", "conditions": [ { "parameter": "sleep", "mode": "equals", "value": 1 } ] },
///     { "from": "any", "to": "awake", "conditions": [ { "parameter": "tap" } ], "canTransitionToSelf": false },
///     { "from": "asleep", "to": "awake", "exitTime": 1, "duration": 0.2 } ] }
/// </code>
/// Parameter types: int, float, bool, trigger. Condition modes: equals, notEquals (int); greater,
/// less (int, float); true, false (bool; true when left out); set (trigger; the default). A
/// transition needs conditions, an exit time (normalized time of its source state), or both.
/// </summary>
internal static class AnimationFiles
{
    public const string ClipExtension = ".anim.json";
    public const string ControllerExtension = ".controller.json";

    /// <summary>
    /// The loaders keep hold of this content store, since reading one file can load others through
    /// it: sprites for a clip, clips for a controller.
    /// </summary>
    public static void Register(ContentStore content)
    {
        content.RegisterLoader(typeof(AnimationClip), new[] { ClipExtension }, (file, path, _) => LoadClip(content, file, path));
        content.RegisterLoader(typeof(AnimatorController), new[] { ControllerExtension }, (file, path, _) => LoadController(content, file, path));
    }

    /// <summary>
    /// Turns syntax and read errors into a ContentException that names the file. The caller must
    /// dispose the document, and the elements taken from it can't be read after that, so the values
    /// have to be copied out first.
    /// </summary>
    static JsonDocument Parse(ContentStore content, string file)
    {
        try { return JsonDocument.Parse(File.ReadAllText(file), ContentStore.JsonOptions); }
        catch (JsonException e) { throw new ContentException($"{content.Relative(file)}: not valid JSON: {e.Message}"); }
        catch (IOException e) { throw new ContentException($"{content.Relative(file)}: cannot be read: {e.Message}"); }
    }

    /// <summary>
    /// Strips the whole double extension, whatever its case: "Bob.anim.json" gives "Bob". Removing
    /// just the last extension would leave "Bob.anim", which is what a file without the expected
    /// ending falls back to.
    /// </summary>
    static string NameOf(string file, string extension)
    {
        var n = Path.GetFileName(file);
        return n.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? n[..^extension.Length] : Path.GetFileNameWithoutExtension(n);
    }

    /// <summary>
    /// The document stays open until the clip is complete, because the Reader pulls values from it
    /// as it goes. The root has the empty path, so messages start at a key such as "curves[0]".
    /// </summary>
    internal static AnimationClip LoadClip(ContentStore content, string file, string resourcePath)
    {
        using var doc = Parse(content, file);
        var r = new Reader(content, content.Relative(file));
        var clip = r.Clip(doc.RootElement, "");
        clip.Name = NameOf(file, ClipExtension);
        clip.ResourcePath = resourcePath;
        return clip;
    }

    /// <summary>
    /// Works as LoadClip does, but loading a controller can also load clip files through the store,
    /// so a fault in one of those can surface here.
    /// </summary>
    internal static AnimatorController LoadController(ContentStore content, string file, string resourcePath)
    {
        using var doc = Parse(content, file);
        var r = new Reader(content, content.Relative(file));
        var c = r.Controller(doc.RootElement);
        c.Name = NameOf(file, ControllerExtension);
        c.ResourcePath = resourcePath;
        return c;
    }

    /// <summary>Reads JSON values while keeping track of where they are, for messages.</summary>
    sealed class Reader(ContentStore content, string file)
    {
        /// <summary>
        /// Builds the exception and leaves the throwing to the caller, which lets it stand in ??
        /// and switch expressions as "throw Fail(...)". At the root the path is empty and the
        /// message goes straight from file to reason.
        /// </summary>
        ContentException Fail(string path, string reason) =>
            new($"{file}: {(path.Length == 0 ? "" : path + ": ")}{reason}");

        /// <summary>
        /// Avoids a leading dot at the root: "" and "curves" give "curves", while "curves[0]" and
        /// "keys" give "curves[0].keys".
        /// </summary>
        static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

        /// <summary>
        /// Run this before looking up properties: it also proves that the element is an object, and
        /// TryGetProperty throws an error without a location on other kinds. Names are compared
        /// with case, so "Loop" is refused where "loop" is expected. A new key must be added to the
        /// caller's list as well as read.
        /// </summary>
        void OnlyKeys(JsonElement o, string path, params string[] allowed)
        {
            if (o.ValueKind != JsonValueKind.Object) throw Fail(path, "expected a JSON object");
            foreach (var p in o.EnumerateObject())
                if (!allowed.Contains(p.Name)) throw Fail(Join(path, p.Name), $"unknown key (expected one of {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Checks the kind first, because GetSingle on another kind throws an exception that knows
        /// neither file nor path. A number in quotes is refused.
        /// </summary>
        float Number(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a number, got {Kind(v)}");
            return v.GetSingle();
        }

        /// <summary>
        /// The kind check rules out JSON null, so the result is not null. An empty string passes;
        /// callers that need a name test for it themselves.
        /// </summary>
        string Text(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(path, $"expected a string, got {Kind(v)}");
            return v.GetString()!;
        }

        /// <summary>
        /// Takes the JSON literals alone: 1, 0 and "true" are refused.
        /// </summary>
        bool Flag(JsonElement v, string path) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(path, $"expected true or false, got {Kind(v)}"),
        };

        /// <summary>
        /// Describes the value found, for the "got ..." end of a message. Numbers are shown as
        /// spelled in the file.
        /// </summary>
        static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Number => "a number " + v.GetRawText(),
            JsonValueKind.String => $"the string \"{v.GetString()}\"",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "null",
        };

        /// <summary>
        /// A missing optional array comes back as a default element, whose kind is Undefined and
        /// which Items treats as empty. A key that is present but null is still an error, as it is
        /// not an array.
        /// </summary>
        JsonElement Array(JsonElement o, string key, string path, bool required = false)
        {
            if (!o.TryGetProperty(key, out var a))
            {
                if (required) throw Fail(path, $"\"{key}\" is missing");
                return default;
            }
            if (a.ValueKind != JsonValueKind.Array) throw Fail(Join(path, key), $"expected an array, got {Kind(a)}");
            return a;
        }

        /// <summary>
        /// Pairs each element with its index, which callers put into paths such as "keys[2]". The
        /// kind test is what makes an absent optional array loop zero times instead of throwing.
        /// </summary>
        static IEnumerable<(JsonElement e, int i)> Items(JsonElement a)
        {
            if (a.ValueKind != JsonValueKind.Array) yield break;
            int i = 0;
            foreach (var e in a.EnumerateArray()) yield return (e, i++);
        }

        // ---- clips ----

        public AnimationClip Clip(JsonElement root, string path)
        {
            // Serves both a clip file, with the empty path, and a clip inside a state, with a path
            // such as "states[1].clip". Name and resource path are left to the caller, as they
            // don't come from this JSON.
            OnlyKeys(root, path, "length", "loop", "frameRate", "curves", "events");
            var clip = new AnimationClip();
            if (root.TryGetProperty("loop", out var loop)) clip.Loop = Flag(loop, Join(path, "loop"));
            if (root.TryGetProperty("frameRate", out var fr))
            {
                var f = Number(fr, Join(path, "frameRate"));
                if (f <= 0) throw Fail(Join(path, "frameRate"), "must be more than 0");
                clip.FrameRate = f;
            }
            foreach (var (c, i) in Items(Array(root, "curves", path)))
                Curve(clip, c, $"{Join(path, "curves")}[{i}]");
            // The event is finished before it is added, since AddEvent places it by its Time.
            // Events with equal times keep their order in the file.
            foreach (var (e, i) in Items(Array(root, "events", path)))
                clip.AddEvent(Event(e, $"{Join(path, "events")}[{i}]"));
            // Set when the key is present, even to 0. Without it the clip works out its length
            // from its last key or event.
            if (root.TryGetProperty("length", out var len))
            {
                var l = Number(len, Join(path, "length"));
                if (l < 0) throw Fail(Join(path, "length"), "must not be negative");
                clip.Length = l;
            }
            return clip;
        }

        void Curve(AnimationClip clip, JsonElement c, string path)
        {
            OnlyKeys(c, path, "path", "property", "keys");
            // An absent path gives "", the animated object itself. An explicit null is refused by
            // Text.
            string target = c.TryGetProperty("path", out var p) ? Text(p, Join(path, "path")) : "";
            if (!c.TryGetProperty("property", out var prop)) throw Fail(path, "\"property\" is missing");
            var property = Text(prop, Join(path, "property"));
            var keys = Array(c, "keys", path, required: true);
            // Caught here so that the message has a location: SpriteCurve throws a plain
            // ArgumentException on no keys, and Vector would add no curve at all without a word.
            if (keys.GetArrayLength() == 0) throw Fail(Join(path, "keys"), "a curve needs at least one key");
            string kpath = Join(path, "keys");
            // Lower case is used for this match alone. The text as written goes on to
            // TryParseScalar below, because a "Type.member" name must keep its case. Names with a
            // part, such as "position.x", match no case here and fall through.
            switch (property.ToLowerInvariant())
            {
                case "sprite":
                {
                    var list = new List<(float, Sprite?)>();
                    foreach (var (k, i) in Items(keys))
                    {
                        // The interpolation is still validated by Key but then dropped, since a
                        // sprite can't be blended and swaps at its key's time.
                        var (time, value, _) = Key(k, $"{kpath}[{i}]");
                        Sprite? s = null;
                        // A null value is legal and makes a key without a sprite; a path that
                        // loads nothing is an error.
                        if (value.ValueKind != JsonValueKind.Null)
                        {
                            var sp = Text(value, $"{kpath}[{i}].value");
                            s = content.Load<Sprite>(sp) ?? throw Fail($"{kpath}[{i}].value", $"sprite '{sp}' not found in content/Resources");
                        }
                        list.Add((time, s));
                    }
                    clip.AddSpriteCurve(new SpriteCurve(target, list.ToArray()));
                    return;
                }
                case "active":
                {
                    var list = new List<Keyframe>();
                    foreach (var (k, i) in Items(keys))
                    {
                        var (time, value, _) = Key(k, $"{kpath}[{i}]");
                        // Stored as 1 or 0 and held constant. With a linear way from 0 at 0 s to 1
                        // at 2 s, the flag would cross its 0.5 threshold at 1 s instead of
                        // switching at the key.
                        list.Add(new Keyframe(time, Flag(value, $"{kpath}[{i}].value") ? 1 : 0, KeyInterpolation.Constant));
                    }
                    clip.AddCurve(new ClipCurve(target, ClipChannel.Active, new FloatCurve(list.ToArray())));
                    return;
                }
                // Position passes no scalar meaning, so a lone number is refused: there is no axis
                // it would clearly belong to.
                case "position": Vector(clip, target, keys, kpath, new[] { ClipChannel.PositionX, ClipChannel.PositionY, ClipChannel.PositionZ }, scalar: null); return;
                // One number scales evenly: 2 becomes 2 on x, y and z.
                case "scale": Vector(clip, target, keys, kpath, new[] { ClipChannel.ScaleX, ClipChannel.ScaleY, ClipChannel.ScaleZ }, scalar: ScalarMeans.AllAxes); return;
                // One number is a turn about z and leaves x and y without curves.
                case "rotation": Vector(clip, target, keys, kpath, new[] { ClipChannel.RotationX, ClipChannel.RotationY, ClipChannel.RotationZ }, scalar: ScalarMeans.LastAxis); return;
                case "color": Colour(clip, target, keys, kpath); return;
            }
            // Handles single parts and component members. A member splits at the last dot, so
            // "Ship.Hull.speed" gives type "Ship.Hull" and member "speed"; "position.w" fails, as
            // its head is a reserved word. That the component or member exists is not checked at
            // this point.
            if (!ClipProperties.TryParseScalar(property, out var channel, out var type, out var member))
                throw Fail(Join(path, "property"), $"'{property}' is not an animatable property (position, rotation, scale, color, alpha, sprite, active, their .x/.y/.z or .r/.g/.b/.a parts, or Component.member)");
            var frames = new List<Keyframe>();
            foreach (var (k, i) in Items(keys))
            {
                var (time, value, interp) = Key(k, $"{kpath}[{i}]");
                // Member curves take numbers whatever the member's type, so a bool member is keyed
                // with 1 or 0; true is refused here, unlike for "active".
                frames.Add(new Keyframe(time, Number(value, $"{kpath}[{i}].value"), interp));
            }
            clip.AddCurve(new ClipCurve(target, channel, new FloatCurve(frames.ToArray()), type, member));
        }

        /// <summary>
        /// What a lone number stands for when a property with several axes is given one.
        /// </summary>
        enum ScalarMeans { AllAxes, LastAxis }

        /// <summary>
        /// Splits keys that hold several axes into one float curve per axis, with the key's time
        /// and interpolation repeated on each. The channels must be given in x, y, z order, as they
        /// are matched by position.
        /// </summary>
        void Vector(AnimationClip clip, string target, JsonElement keys, string kpath, ClipChannel[] channels, ScalarMeans? scalar)
        {
            // Form of the keys so far: -1 before the first key, 2 or 3 for that many components,
            // and -3 for a single number that means z. A single number for all axes also counts as
            // 3, which is why scalarForm is kept beside it.
            int width = -1;
            var perAxis = new List<Keyframe>[3] { new(), new(), new() };
            bool scalarForm = false;
            foreach (var (k, i) in Items(keys))
            {
                var (time, value, interp) = Key(k, $"{kpath}[{i}]");
                var vpath = $"{kpath}[{i}].value";
                float[] xyz;
                bool isScalar = value.ValueKind == JsonValueKind.Number && scalar is not null;
                if (isScalar)
                {
                    float n = value.GetSingle();
                    // The zeros for x and y are fillers that keep the array three long; their
                    // curves are skipped at the end.
                    xyz = scalar == ScalarMeans.AllAxes ? new[] { n, n, n } : new[] { 0f, 0f, n };
                }
                else
                {
                    // Arrays need two or three entries. A lone number also lands here when the
                    // property gives it no meaning.
                    if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 2 or > 3)
                        throw Fail(vpath, scalar is null ? "expected [x, y] or [x, y, z]" : "expected a number, [x, y] or [x, y, z]");
                    xyz = value.EnumerateArray().Select((e, j) => Number(e, $"{vpath}[{j}]")).ToArray();
                }
                int w = isScalar ? (scalar == ScalarMeans.LastAxis ? -3 : 3) : xyz.Length;
                // Mixed forms would leave the axes with unequal keys: [1, 2] followed by [1, 2, 3]
                // would give z a single key. Comparing scalarForm as well tells the scale 2 from
                // [2, 2, 2], since both have width 3.
                if (width != -1 && (w != width || isScalar != scalarForm))
                    throw Fail(vpath, "every key of this curve must have the same form as the first");
                width = w;
                scalarForm = isScalar;
                for (int a = 0; a < xyz.Length; a++) perAxis[a].Add(new Keyframe(time, xyz[a], interp));
            }
            // A number for a rotation turns about z only; [x, y] leaves z alone.
            for (int a = 0; a < 3; a++)
            {
                // Drops the filler zeros of a z-only rotation; a curve made from them would force
                // x and y to 0 during playback.
                if (width == -3 && a < 2) continue;
                // With [x, y] keys the z list is empty, so z gets no curve and the clip doesn't
                // drive it.
                if (perAxis[a].Count == 0) continue;
                clip.AddCurve(new ClipCurve(target, channels[a], new FloatCurve(perAxis[a].ToArray())));
            }
        }

        /// <summary>
        /// Makes four curves, one per component, alpha included. Hex and array keys may be mixed in
        /// one curve, because both become a Color first. To animate some components and leave the
        /// others alone, a clip uses the single parts such as "color.r".
        /// </summary>
        void Colour(AnimationClip clip, string target, JsonElement keys, string kpath)
        {
            var rgba = new List<Keyframe>[4] { new(), new(), new(), new() };
            foreach (var (k, i) in Items(keys))
            {
                var (time, value, interp) = Key(k, $"{kpath}[{i}]");
                var vpath = $"{kpath}[{i}].value";
                Color c;
                if (value.ValueKind == JsonValueKind.String)
                {
                    if (!Color.TryParseHex(value.GetString()!, out c)) throw Fail(vpath, $"'{value.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
                }
                else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
                {
                    var a = value.EnumerateArray().Select((e, j) => Number(e, $"{vpath}[{j}]")).ToArray();
                    // Three numbers mean an alpha of 1, and that alpha is keyed too: [1, 0, 0]
                    // drives the target to opaque red.
                    c = new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
                }
                else throw Fail(vpath, "expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
                rgba[0].Add(new Keyframe(time, c.R, interp));
                rgba[1].Add(new Keyframe(time, c.G, interp));
                rgba[2].Add(new Keyframe(time, c.B, interp));
                rgba[3].Add(new Keyframe(time, c.A, interp));
            }
            var ch = new[] { ClipChannel.ColorR, ClipChannel.ColorG, ClipChannel.ColorB, ClipChannel.ColorA };
            for (int a = 0; a < 4; a++) clip.AddCurve(new ClipCurve(target, ch[a], new FloatCurve(rgba[a].ToArray())));
        }

        (float time, JsonElement value, KeyInterpolation interp) Key(JsonElement k, string path)
        {
            // Reads the parts common to all kinds of key and hands the value back unconverted,
            // because its form depends on the property. That value belongs to the open document,
            // so callers convert it at once.
            OnlyKeys(k, path, "time", "value", "interpolation");
            if (!k.TryGetProperty("time", out var t)) throw Fail(path, "\"time\" is missing");
            float time = Number(t, Join(path, "time"));
            if (time < 0) throw Fail(Join(path, "time"), "must not be negative");
            if (!k.TryGetProperty("value", out var v)) throw Fail(path, "\"value\" is missing");
            var interp = KeyInterpolation.Linear;
            if (k.TryGetProperty("interpolation", out var ip))
            {
                var s = Text(ip, Join(path, "interpolation"));
                // Enum.TryParse also accepts a number as text, so "1" would pass for a member; the
                // int test turns such text away.
                if (!Enum.TryParse(s, ignoreCase: true, out interp) || int.TryParse(s, out _))
                    throw Fail(Join(path, "interpolation"), $"'{s}' is not linear, smooth or constant");
            }
            return (time, v, interp);
        }

        AnimationEvent Event(JsonElement e, string path)
        {
            OnlyKeys(e, path, "time", "function", "int", "float", "string");
            if (!e.TryGetProperty("time", out var t)) throw Fail(path, "\"time\" is missing");
            if (!e.TryGetProperty("function", out var f)) throw Fail(path, "\"function\" is missing");
            var ev = new AnimationEvent { Time = Number(t, Join(path, "time")), FunctionName = Text(f, Join(path, "function")) };
            if (ev.Time < 0) throw Fail(Join(path, "time"), "must not be negative");
            if (ev.FunctionName.Length == 0) throw Fail(Join(path, "function"), "must name a method");
            // Every argument found overwrites Argument, so the last would win silently. The count
            // turns two or more into an error.
            int args = 0;
            if (e.TryGetProperty("int", out var iv))
            {
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 1.5 or a value outside the int range, so both are reported as
                // not an integer.
                if (iv.ValueKind != JsonValueKind.Number || !iv.TryGetInt32(out ev.IntParameter)) throw Fail(Join(path, "int"), $"expected an integer, got {Kind(iv)}");
                ev.Argument = AnimationEventArgument.Int; args++;
            }
            if (e.TryGetProperty("float", out var fv)) { ev.FloatParameter = Number(fv, Join(path, "float")); ev.Argument = AnimationEventArgument.Float; args++; }
            if (e.TryGetProperty("string", out var sv)) { ev.StringParameter = Text(sv, Join(path, "string")); ev.Argument = AnimationEventArgument.String; args++; }
            if (args > 1) throw Fail(path, "an event takes at most one argument (int, float or string)");
            return ev;
        }

        // ---- controllers ----

        public AnimatorController Controller(JsonElement root)
        {
            // The order of reading matters, not the order of keys in the file: states come before
            // the default state and the transitions that name them, and parameters before the
            // conditions that use them.
            OnlyKeys(root, "", "parameters", "states", "defaultState", "transitions");
            var c = new AnimatorController();
            foreach (var (p, i) in Items(Array(root, "parameters", "")))
            {
                var path = $"parameters[{i}]";
                OnlyKeys(p, path, "name", "type", "default");
                if (!p.TryGetProperty("name", out var n)) throw Fail(path, "\"name\" is missing");
                var name = Text(n, Join(path, "name"));
                if (!p.TryGetProperty("type", out var ty)) throw Fail(path, "\"type\" is missing");
                var typeText = Text(ty, Join(path, "type"));
                // As with interpolation, the int test stops a type from being given by its number.
                if (!Enum.TryParse<AnimatorParameterType>(typeText, ignoreCase: true, out var type) || int.TryParse(typeText, out _))
                    throw Fail(Join(path, "type"), $"'{typeText}' is not int, float, bool or trigger");
                // Conditions find their parameter by name, so two with one name would be
                // ambiguous.
                if (c.HasParameter(name)) throw Fail(Join(path, "name"), $"the parameter '{name}' is declared twice");
                float def = 0;
                if (p.TryGetProperty("default", out var d))
                {
                    var dp = Join(path, "default");
                    // Defaults are carried as a float whatever the type: an int must be a whole
                    // number in range, and the last arm turns true or false into 1 or 0.
                    def = type switch
                    {
                        AnimatorParameterType.Int => d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out var iv) ? iv : throw Fail(dp, $"expected an integer, got {Kind(d)}"),
                        AnimatorParameterType.Float => Number(d, dp),
                        _ => Flag(d, dp) ? 1 : 0,
                    };
                }
                c.AddParameter(name, type, def);
            }
            foreach (var (s, i) in Items(Array(root, "states", "", required: true)))
            {
                var path = $"states[{i}]";
                OnlyKeys(s, path, "name", "clip", "speed", "loop");
                if (!s.TryGetProperty("name", out var n)) throw Fail(path, "\"name\" is missing");
                var name = Text(n, Join(path, "name"));
                if (name.Length == 0) throw Fail(Join(path, "name"), "a state needs a name");
                // A transition's "from" uses this word for any state, so a state with the same
                // name could not be told apart from it.
                if (name == AnimatorController.AnyState) throw Fail(Join(path, "name"), $"'{AnimatorController.AnyState}' is reserved for transitions from any state");
                if (c.HasState(name)) throw Fail(Join(path, "name"), $"the state '{name}' is declared twice");
                AnimationClip? clip = null;
                // A missing or null clip is allowed and gives a state without one.
                if (s.TryGetProperty("clip", out var cl) && cl.ValueKind != JsonValueKind.Null)
                {
                    if (cl.ValueKind == JsonValueKind.Object)
                    {
                        clip = Clip(cl, Join(path, "clip"));
                        // An inline clip has no file to take its name from, so it takes the
                        // state's.
                        clip.Name = name;
                    }
                    else
                    {
                        var cp = Text(cl, Join(path, "clip"));
                        clip = content.Load<AnimationClip>(cp) ?? throw Fail(Join(path, "clip"), $"clip '{cp}' not found in content/Resources (a clip is a {ClipExtension} file)");
                    }
                }
                float speed = s.TryGetProperty("speed", out var sp) ? Number(sp, Join(path, "speed")) : 1f;
                // Null keeps "not given" apart from an explicit false when it is handed to
                // AddState.
                bool? loop = s.TryGetProperty("loop", out var lp) ? Flag(lp, Join(path, "loop")) : null;
                c.AddState(name, clip, speed, loop);
            }
            // The array itself is required above, but it may be empty; this catches that case.
            if (c.States.Count == 0) throw Fail("states", "a controller needs at least one state");
            if (root.TryGetProperty("defaultState", out var ds))
            {
                var name = Text(ds, "defaultState");
                if (!c.HasState(name)) throw Fail("defaultState", $"there is no state '{name}'");
                c.DefaultState = name;
            }
            foreach (var (t, i) in Items(Array(root, "transitions", "")))
                Transition(c, t, $"transitions[{i}]");
            return c;
        }

        /// <summary>
        /// Needs the controller's states and parameters to be in place, since it checks names
        /// against them. The optional duration and canTransitionToSelf are assigned when present
        /// and otherwise keep the values that AnimatorTransition starts with.
        /// </summary>
        void Transition(AnimatorController c, JsonElement t, string path)
        {
            OnlyKeys(t, path, "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
            if (!t.TryGetProperty("from", out var f)) throw Fail(path, $"\"from\" is missing (a state name or \"{AnimatorController.AnyState}\")");
            if (!t.TryGetProperty("to", out var to)) throw Fail(path, "\"to\" is missing");
            var from = Text(f, Join(path, "from"));
            var dest = Text(to, Join(path, "to"));
            if (from != AnimatorController.AnyState && !c.HasState(from)) throw Fail(Join(path, "from"), $"there is no state '{from}'");
            // This also refuses the any-state word as a target, because no state can be declared
            // with that name.
            if (!c.HasState(dest)) throw Fail(Join(path, "to"), $"there is no state '{dest}'");
            var tr = new AnimatorTransition { From = from, To = dest };
            if (t.TryGetProperty("exitTime", out var et))
            {
                tr.ExitTime = Number(et, Join(path, "exitTime"));
                if (tr.ExitTime < 0) throw Fail(Join(path, "exitTime"), "must not be negative");
            }
            if (t.TryGetProperty("duration", out var du)) tr.Duration = Number(du, Join(path, "duration"));
            if (t.TryGetProperty("canTransitionToSelf", out var self)) tr.CanTransitionToSelf = Flag(self, Join(path, "canTransitionToSelf"));
            foreach (var (cond, i) in Items(Array(t, "conditions", path)))
                tr.Conditions.Add(Condition(c, cond, $"{Join(path, "conditions")}[{i}]"));
            // Null means that no exit time was given. An exitTime of 0 is a given one, so it
            // passes without conditions.
            if (tr.Conditions.Count == 0 && tr.ExitTime is null)
                throw Fail(path, "a transition needs conditions or an exit time (else it would fire every frame)");
            c.AddTransition(tr);
        }

        /// <summary>
        /// Resolves the parameter first, as its type decides the default mode, which modes fit and
        /// how the value is read.
        /// </summary>
        AnimatorCondition Condition(AnimatorController c, JsonElement e, string path)
        {
            OnlyKeys(e, path, "parameter", "mode", "value");
            if (!e.TryGetProperty("parameter", out var p)) throw Fail(path, "\"parameter\" is missing");
            var name = Text(p, Join(path, "parameter"));
            if (!c.TryGetParameter(name, out var param)) throw Fail(Join(path, "parameter"), $"there is no parameter '{name}'");
            ConditionMode mode;
            // Without a mode, a trigger tests for set and a bool for true. The number types have
            // no natural default, so leaving it out is an error for them.
            if (e.TryGetProperty("mode", out var m))
            {
                var s = Text(m, Join(path, "mode"));
                if (!Enum.TryParse(s, ignoreCase: true, out mode) || int.TryParse(s, out _))
                    throw Fail(Join(path, "mode"), $"'{s}' is not equals, notEquals, greater, less, true, false or set");
            }
            else mode = param.Type switch
            {
                AnimatorParameterType.Trigger => ConditionMode.Set,
                AnimatorParameterType.Bool => ConditionMode.True,
                _ => throw Fail(path, $"\"mode\" is missing (the {param.Type.ToString().ToLowerInvariant()} parameter '{name}' needs equals, notEquals, greater or less)"),
            };
            // Catches a known mode on the wrong type, such as "greater" on a bool.
            if (!AnimatorCondition.Fits(mode, param.Type))
                throw Fail(Join(path, "mode"), $"'{mode.ToString().ToLowerInvariant()}' does not apply to the {param.Type.ToString().ToLowerInvariant()} parameter '{name}'");
            float threshold = 0;
            // These modes compare with a number and require "value". For the others a value is an
            // error, not ignored, and the threshold stays 0.
            bool needsValue = mode is ConditionMode.Equals or ConditionMode.NotEquals or ConditionMode.Greater or ConditionMode.Less;
            if (needsValue)
            {
                if (!e.TryGetProperty("value", out var v)) throw Fail(path, "\"value\" is missing");
                // An int parameter takes whole numbers here, so a threshold of 1.5 is refused for
                // it but fine for a float.
                threshold = param.Type == AnimatorParameterType.Int
                    ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var iv) ? iv : throw Fail(Join(path, "value"), $"expected an integer, got {Kind(v)}"))
                    : Number(v, Join(path, "value"));
            }
            else if (e.TryGetProperty("value", out _)) throw Fail(Join(path, "value"), $"'{mode.ToString().ToLowerInvariant()}' takes no value");
            // The condition refers to its parameter by index and not by name, so it fits just the
            // controller it was read for.
            return new AnimatorCondition(param.Index, mode, threshold);
        }
    }
}
