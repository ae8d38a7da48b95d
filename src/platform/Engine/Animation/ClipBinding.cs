/*
 * Turns a clip's curves into ready-to-call targets on one object tree, then writes a pose through
 * them. The ClipBinding constructor does the slow part: it resolves each curve's path to an
 * object, finds the component and member it drives, and files the curve in one of five arrays that
 * stay fixed afterwards. Apply then walks those arrays for a given time, skipping targets
 * destroyed since. Component members are reached through delegates from MemberAccess, which
 * compiles them from expressions and shares them between bindings through static caches keyed by
 * type and member name.
 */
using System.Numerics;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// A clip's curves resolved against one animated object: the transforms, colours, sprites,
/// active flags and members they drive. Built once per (player, clip) so that applying a pose
/// each frame looks nothing up and allocates nothing. Targets that cannot be found are
/// reported once and skipped.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Gathers the curves of one transform so that position, rotation and scale are each written at
    /// most once per pose, however many axes are animated. A null curve means the axis is not
    /// animated and keeps its present value.
    /// </summary>
    sealed class TransformTarget
    {
        public required Transform T;
        public FloatCurve? Px, Py, Pz, Rx, Ry, Rz, Sx, Sy, Sz;
        public bool HasPosition => Px is not null || Py is not null || Pz is not null;
        public bool HasRotation => Rx is not null || Ry is not null || Rz is not null;
        public bool HasScale => Sx is not null || Sy is not null || Sz is not null;
    }

    /// <summary>
    /// One per object, so up to four channel curves end in a single read and write of the colour. A
    /// channel whose curve is null keeps the value that Get returns.
    /// </summary>
    sealed class ColorTarget
    {
        public required Component C;
        public required Func<object, Color> Get;
        public required Action<object, Color> Set;
        public FloatCurve? R, G, B, A;
    }

    readonly record struct SpriteTarget(Component C, Action<object, Sprite?> Set, SpriteCurve Curve);
    readonly record struct ActiveTarget(SceneObject O, FloatCurve Curve);
    readonly record struct MemberTarget(Component C, Action<object, float> Set, FloatCurve Curve);

    readonly TransformTarget[] transforms;
    readonly ColorTarget[] colors;
    readonly SpriteTarget[] sprites;
    readonly ActiveTarget[] actives;
    readonly MemberTarget[] members;

    public AnimationClip Clip { get; }
    /// <summary>
    /// The clip's version when the curves were read. The target arrays are not refreshed
    /// afterwards, so a difference from the clip's present version means this binding may be out of
    /// date.
    /// </summary>
    public int ClipVersion { get; }

    public ClipBinding(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        ClipVersion = clip.Version;
        var ts = new List<TransformTarget>();
        var cs = new List<ColorTarget>();
        var ss = new List<SpriteTarget>();
        var acts = new List<ActiveTarget>();
        var ms = new List<MemberTarget>();
        foreach (var curve in clip.Curves)
        {
            var o = Resolve(root, curve.Path, clip);
            if (o is null) continue;
            var f = curve.Curve;
            switch (curve.Channel)
            {
                // Relies on the order of ClipChannel: transform channels come first, then the
                // colour channels up to ColorA. A channel inserted among them lands in one of
                // these range cases, and the inner switch's default would treat it as ScaleZ or
                // ColorA.
                case <= ClipChannel.ScaleZ:
                {
                    // Curves for different axes of the same transform join one target. If two
                    // curves drive the same axis, the later one in the clip replaces the earlier.
                    var t = ts.Find(x => x.T == o.Transform);
                    if (t is null) ts.Add(t = new TransformTarget { T = o.Transform });
                    switch (curve.Channel)
                    {
                        case ClipChannel.PositionX: t.Px = f; break;
                        case ClipChannel.PositionY: t.Py = f; break;
                        case ClipChannel.PositionZ: t.Pz = f; break;
                        case ClipChannel.RotationX: t.Rx = f; break;
                        case ClipChannel.RotationY: t.Ry = f; break;
                        case ClipChannel.RotationZ: t.Rz = f; break;
                        case ClipChannel.ScaleX: t.Sx = f; break;
                        case ClipChannel.ScaleY: t.Sy = f; break;
                        default: t.Sz = f; break;
                    }
                    break;
                }
                case <= ClipChannel.ColorA:
                {
                    var c = cs.Find(x => x.C.SceneObject == o);
                    if (c is null)
                    {
                        var found = FindComponentWith<Color>(o, "Color");
                        // Inside the switch, continue applies to the enclosing foreach: this curve
                        // is dropped and the next one is still bound.
                        if (found is null) { Warn(clip, $"'{Describe(root, curve.Path)}' has no component with a colour"); continue; }
                        cs.Add(c = new ColorTarget { C = found.Value.c, Get = found.Value.get, Set = found.Value.set });
                    }
                    switch (curve.Channel)
                    {
                        case ClipChannel.ColorR: c.R = f; break;
                        case ClipChannel.ColorG: c.G = f; break;
                        case ClipChannel.ColorB: c.B = f; break;
                        default: c.A = f; break;
                    }
                    break;
                }
                case ClipChannel.Active:
                    acts.Add(new ActiveTarget(o, f));
                    break;
                // What is left is a named member of a named component, so both ComponentType and
                // MemberName must be set on the curve. Unlike axes and colours these are not
                // merged: two curves on one member are both written, and the later one stays.
                default:
                {
                    var comp = FindComponentNamed(o, curve.ComponentType!);
                    if (comp is null) { Warn(clip, $"'{Describe(root, curve.Path)}' has no component {curve.ComponentType}"); continue; }
                    var set = MemberAccess.FloatSetter(comp.GetType(), curve.MemberName!);
                    if (set is null) { Warn(clip, $"{curve.ComponentType} has no float or bool member '{curve.MemberName}'"); continue; }
                    ms.Add(new MemberTarget(comp, set, f));
                    break;
                }
            }
        }
        foreach (var sc in clip.SpriteCurves)
        {
            var o = Resolve(root, sc.Path, clip);
            if (o is null) continue;
            var found = FindComponentWith<Sprite?>(o, "Sprite");
            if (found is null) { Warn(clip, $"'{Describe(root, sc.Path)}' has no component with a sprite"); continue; }
            ss.Add(new SpriteTarget(found.Value.c, found.Value.set, sc));
        }
        transforms = ts.ToArray();
        colors = cs.ToArray();
        sprites = ss.ToArray();
        actives = acts.ToArray();
        members = ms.ToArray();
    }

    /// <summary>Writes the clip's values at a time (seconds into the clip) to every target that still exists.</summary>
    public void Apply(float time)
    {
        foreach (var t in transforms)
        {
            var tr = t.T;
            if (tr.destroyed) continue;
            if (t.HasPosition)
            {
                // Starts from the present position so that unanimated axes survive the write: with
                // a Y curve alone, (3, 0, 0) becomes (3, y, 0).
                var p = tr.LocalPosition;
                if (t.Px is not null) p.X = t.Px.Evaluate(time);
                if (t.Py is not null) p.Y = t.Py.Evaluate(time);
                if (t.Pz is not null) p.Z = t.Pz.Evaluate(time);
                tr.LocalPosition = p;
            }
            if (t.HasRotation) ApplyRotation(t, tr, time);
            if (t.HasScale)
            {
                var s = tr.LocalScale;
                if (t.Sx is not null) s.X = t.Sx.Evaluate(time);
                if (t.Sy is not null) s.Y = t.Sy.Evaluate(time);
                if (t.Sz is not null) s.Z = t.Sz.Evaluate(time);
                tr.LocalScale = s;
            }
        }
        foreach (var c in colors)
        {
            if (c.C.destroyed) continue;
            var col = c.Get(c.C);
            col = new Color(
                c.R?.Evaluate(time) ?? col.R,
                c.G?.Evaluate(time) ?? col.G,
                c.B?.Evaluate(time) ?? col.B,
                c.A?.Evaluate(time) ?? col.A);
            c.Set(c.C, col);
        }
        foreach (var s in sprites)
            if (!s.C.destroyed) s.Set(s.C, s.Curve.Evaluate(time));
        foreach (var m in members)
            if (!m.C.destroyed) m.Set(m.C, m.Curve.Evaluate(time));
        // Active flags go last, so that anything reacting to an object being switched on or off
        // finds the rest of this pose already written. The curve is a number read as a switch: 0.5
        // and up is on, below is off.
        foreach (var a in actives)
            if (!a.O.destroyed) a.O.SetActive(a.Curve.Evaluate(time) >= 0.5f);
    }

    /// <summary>
    /// Needs at least one rotation curve, which HasRotation guarantees; that is why Rz can be taken
    /// as present when Rx and Ry are both null. A quaternion with X and Y at 0 is a pure turn about
    /// z, so it can be replaced outright: a curve value of 90 gives Z and W of about 0.707.
    /// Otherwise the angles are read back, unless all three axes are animated and would be
    /// overwritten anyway.
    /// </summary>
    static void ApplyRotation(TransformTarget t, Transform tr, float time)
    {
        // A 2D turn about z of an object not tilted otherwise: no need to take the rotation apart.
        if (t.Rx is null && t.Ry is null)
        {
            var q = tr.LocalRotation;
            if (q.X == 0 && q.Y == 0)
            {
                tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t.Rz!.Evaluate(time) * Mathx.Deg2Rad);
                return;
            }
        }
        // Unanimated axes keep their angle.
        var e = t.Rx is not null && t.Ry is not null && t.Rz is not null ? default : tr.LocalEulerAngles;
        if (t.Rx is not null) e.X = t.Rx.Evaluate(time);
        if (t.Ry is not null) e.Y = t.Ry.Evaluate(time);
        if (t.Rz is not null) e.Z = t.Rz.Evaluate(time);
        tr.LocalRotation = Mathx.Euler(e);
    }

    /// <summary>
    /// Paths already reported, so that several curves on one absent child give one warning. As a
    /// field initializer it runs before the constructor body, which calls Resolve.
    /// </summary>
    readonly HashSet<string> missing = new();

    SceneObject? Resolve(SceneObject root, string path, AnimationClip clip)
    {
        if (path.Length == 0 || path == ".") return root;
        var t = root.Transform.Find(path);
        if (t is null)
        {
            if (missing.Add(path)) Warn(clip, $"'{root.Name}' has no child '{path}'");
            return null;
        }
        return t.SceneObject;
    }

    static string Describe(SceneObject root, string path) => path.Length == 0 ? root.Name : root.Name + "/" + path;

    static void Warn(AnimationClip clip, string what) =>
        Log.Warning($"Animation clip '{(clip.ResourcePath.Length > 0 ? clip.ResourcePath : clip.Name)}': {what}; its curves are skipped");

    /// <summary>
    /// Takes the first component, in the object's order, that has a usable member of exactly type
    /// T, so component order decides when several qualify. Transforms are passed over.
    /// </summary>
    static (Component c, Func<object, T> get, Action<object, T> set)? FindComponentWith<T>(SceneObject o, string member)
    {
        foreach (var c in o.Components)
        {
            if (c is Transform || c.destroyed) continue;
            var acc = MemberAccess.Accessor<T>(c.GetType(), member);
            if (acc is not null) return (c, acc.Value.get, acc.Value.set);
        }
        return null;
    }

    /// <summary>
    /// Walks up the base types, so a curve authored for a base class also finds a component derived
    /// from it. Short and full type names are both accepted, and case matters here, unlike in the
    /// member lookup.
    /// </summary>
    static Component? FindComponentNamed(SceneObject o, string typeName)
    {
        foreach (var c in o.Components)
        {
            if (c.destroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }
}

/// <summary>Compiled getters and setters of component members, so a frame's writes neither reflect nor box.</summary>
internal static class MemberAccess
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
    /// <summary>
    /// Null is stored for members that were looked for and not found, so a failed search is not
    /// repeated either. The requested value type is part of the key because the same name can be
    /// asked for as different types.
    /// </summary>
    static readonly Dictionary<(Type, string, Type), object?> cache = new();
    static readonly Dictionary<(Type, string), Action<object, float>?> floatSetters = new();

    /// <summary>
    /// Searches from the most derived type upwards, one level at a time, since reflection on a
    /// derived type does not return the private members of its bases. At each level a field is
    /// tried before a property. Non-public members count only when marked Serialized: asked for
    /// "Color", a plain private field "color" is passed over and a public property Color is taken.
    /// Readonly fields and indexers are refused; for a property the getter's visibility is what
    /// counts, so a private setter is accepted.
    /// </summary>
    static MemberInfo? Find(Type type, string name, out Type memberType)
    {
        memberType = typeof(void);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))) { memberType = f.FieldType; return f; }
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 &&
                (p.GetMethod!.IsPublic || p.IsDefined(typeof(SerializedAttribute)))) { memberType = p.PropertyType; return p; }
        }
        return null;
    }

    /// <summary>
    /// Returns null unless the member's type is exactly T; nothing is converted. The delegates cast
    /// their argument to the given type, so they must be called with an instance of it.
    /// </summary>
    public static (Func<object, T> get, Action<object, T> set)? Accessor<T>(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name, typeof(T)), out var hit)) return ((Func<object, T>, Action<object, T>)?)hit;
            (Func<object, T>, Action<object, T>)? made = null;
            var m = Find(type, name, out var mt);
            if (m is not null && mt == typeof(T))
            {
                var o = Expression.Parameter(typeof(object), "o");
                var v = Expression.Parameter(typeof(T), "v");
                var access = Expression.MakeMemberAccess(Expression.Convert(o, type), m);
                var get = Expression.Lambda<Func<object, T>>(access, o).Compile();
                var set = Expression.Lambda<Action<object, T>>(Expression.Assign(access, v), o, v).Compile();
                made = (get, set);
            }
            cache[(type, name, typeof(T))] = made;
            return made;
        }
    }

    /// <summary>A setter that takes a float for a float, bool (on at 0.5 and up) or int (rounded) member.</summary>
    public static Action<object, float>? FloatSetter(Type type, string name)
    {
        lock (cache)
        {
            if (floatSetters.TryGetValue((type, name), out var known)) return known;
            var m = Find(type, name, out var mt);
            Action<object, float>? made = null;
            if (m is not null && (mt == typeof(float) || mt == typeof(bool) || mt == typeof(int)))
            {
                var o = Expression.Parameter(typeof(object), "o");
                var v = Expression.Parameter(typeof(float), "v");
                var access = Expression.MakeMemberAccess(Expression.Convert(o, type), m);
                // Ints are rounded before the cast, which would otherwise cut 1.9 down to 1.
                // MathF.Round sends halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
                Expression value = mt == typeof(float) ? v
                    : mt == typeof(bool) ? Expression.GreaterThanOrEqual(v, Expression.Constant(0.5f))
                    : Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, v), typeof(int));
                made = Expression.Lambda<Action<object, float>>(Expression.Assign(access, value), o, v).Compile();
            }
            floatSetters[(type, name)] = made;
            return made;
        }
    }
}
