using System.Collections;

namespace Engine;

/// <summary>
/// A serialized value that holds references into its object tree (a UI event's bound calls):
/// instantiation asks it for a copy whose references point at the copies.
/// </summary>
internal interface IRemapOnClone
{
    object CloneRemapped(Func<EngineObject, EngineObject> remap);
}

/// <summary>
/// Copies an object tree: the same components with their serialized fields, where references
/// to objects and components inside the tree point at the copies.
/// </summary>
internal static class Cloner
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (original.destroyed) throw new ArgumentException("Cannot instantiate a destroyed object");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        foreach (var (from, to) in map)
        {
            if (from is not Component fc || to is not Component tc || fc is Transform) continue;
            foreach (var m in SerializedMember.Of(fc.GetType()).Values)
                m.Set(tc, Remap(m.Get(fc), map));
            if (fc is Behaviour fb && tc is Behaviour tb) tb.EnabledSilently(fb.Enabled);
        }
        if (original.Name.EndsWith("(Clone)", StringComparison.Ordinal) == false) copy.Name = original.Name + "(Clone)";
        if (parent is null || worldPositionStays)
        {
            // A root copy, or one that keeps its world placement, starts where the original is in the world.
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
        }
        Place(copy, parent, worldPositionStays);
        return copy;
    }

    static SceneObject CopyTree(SceneObject o, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var c = new SceneObject(o.Name, placeInActiveScene: false) { Tag = o.Tag, Layer = o.Layer };
        c.SetActiveDetached(o.ActiveSelf);
        map[o] = c;
        map[o.Transform] = c.Transform;
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent is not null) c.Transform.SetParentDetached(parent);
        foreach (var comp in o.components)
        {
            if (comp is Transform || comp.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            c.AttachComponent(nc);
            map[comp] = nc;
        }
        foreach (var child in o.Transform.children) CopyTree(child.SceneObject, c.Transform, map);
        return c;
    }

    static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case IRemapOnClone r: return r.CloneRemapped(x => map.TryGetValue(x, out var to) ? to : x);
            case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                var na = (Array)arr.Clone();
                for (int i = 0; i < na.Length; i++) na.SetValue(Remap(na.GetValue(i), map), i);
                return na;
            case Array arr2: return arr2.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var nl = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var x in list) nl.Add(Remap(x, map));
                return nl;
            default: return value;
        }
    }

    /// <summary>Puts a detached tree into the world: under a parent, or as a root of the active scene. It wakes now.</summary>
    public static void Place(SceneObject o, Transform? parent, bool worldPositionStays)
    {
        var rt = Runtime.Current;
        if (parent is not null)
        {
            var world = (o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale);
            o.Transform.SetParentDetached(parent);
            o.SetSceneRecursive(parent.SceneObject.Scene);
            if (worldPositionStays)
            {
                // The template's own placement is taken as a world placement.
                o.Transform.Position = world.LocalPosition;
                o.Transform.Rotation = world.LocalRotation;
            }
        }
        else
        {
            var scene = rt.Scenes.ActiveScene;
            o.SetSceneRecursive(scene);
            scene?.AddRoot(o);
        }
        o.LiveMaybeChanged(false);
    }
}
