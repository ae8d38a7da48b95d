/*
 * Stores a local position, rotation and scale, and derives world values through the chain of
 * parents. The local setters call Dirty, which marks the cached matrix of the whole subtree stale
 * and raises each Version; LocalToWorld rebuilds it on the next read. World setters convert into
 * the parent's space and go through the local ones. SetParent moves the transform between child
 * lists or the scene's root list, then brings the scene object's scene and live state into line.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent, and its place in the hierarchy.</summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// List order is sibling order. Root objects have no such list here; theirs is kept by the
    /// scene.
    /// </summary>
    internal readonly List<Transform> children = new();
    Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// Dirtying spreads down and rebuilding pulls from the parent, so a clean matrix implies clean
    /// ancestors.
    /// </summary>
    bool worldDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; systems compare it to see movement.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);
    public Transform Root => parent is null ? this : parent.Root;

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Dirty(); } }
    /// <summary>
    /// Normalized because repeated multiplication, as in Rotate, lets a quaternion drift from unit
    /// length.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Dirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Dirty(); } }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so the leftmost factor applies first. With scale 2 and
                // position (5,0,0), the local point (1,0,0) becomes (2,0,0), then (7,0,0).
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                world = parent is null ? local : local * parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves no inverse; identity is returned then, and
    /// InverseTransformPoint gives its input back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        // With an unrotated, unscaled parent at (10,0,0), setting (12,0,0) stores a local position
        // of (2,0,0).
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Quaternion products apply the right factor first, so the parent stands on the left, the
        // reverse of the matrix order above.
        get => parent is null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    /// <summary>
    /// Built from the rotation alone, so scale neither stretches nor flips the axis.
    /// </summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Mathx.Euler(eulerDegrees);
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // The climb starts at the new parent itself, so parenting a transform to itself is refused
        // too. A cycle would make the recursive walks endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) { Log.Error($"Cannot make '{Name}' a child of its own descendant '{newParent!.Name}'"); return; }

        // Must be read before the parent changes, since these getters go through the current
        // parent.
        var pos = Position; var rot = Rotation; var scale = LossyScale;
        bool wasLive = SceneObject.IsLive;
        var oldScene = SceneObject.Scene;
        if (parent is not null) parent.children.Remove(this);
        else oldScene?.RemoveRoot(SceneObject);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SceneObject.SetSceneRecursive(newParent.SceneObject.Scene);
        }
        else
        {
            // An object that was in no scene joins the active one when unparented; if there is
            // none, it stays detached.
            var scene = oldScene ?? (Runtime.TryGetCurrent(out var rt) ? rt.Scenes.ActiveScene : null);
            SceneObject.SetSceneRecursive(scene);
            scene?.AddRoot(SceneObject);
        }
        if (worldPositionStays)
        {
            // The setters now convert through the new parent. Scale is divided per axis: a world
            // scale of 4 under a parent scale of 2 is stored as 2.
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Needed even when local values are kept, because the same numbers under another parent
        // give another world matrix.
        Dirty();
        // Comes last so that lifecycle callbacks see the final parent, scene and placement.
        SceneObject.LiveMaybeChanged(wasLive);
    }

    /// <summary>Parents an object that is still being built (no scene, no callbacks).</summary>
    internal void SetParentDetached(Transform newParent)
    {
        // Touches only the child lists: no cycle check, no root list and no scene update, so the
        // caller must ensure these are not needed.
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
        Dirty();
    }

    /// <summary>
    /// Under a parent scale of 0 no local value can restore the world scale, so it is kept as it is
    /// instead of becoming infinite.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get => parent is not null ? parent.children.IndexOf(this) : SceneObject.Scene?.RootIndex(SceneObject) ?? 0;
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        var list = parent is not null ? parent.children : SceneObject.Scene?.rootTransforms;
        if (list is null) return;
        list.Remove(this);
        // Clamped after the removal, when Count is the last valid slot: among three siblings,
        // int.MaxValue becomes 2 and lands at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        // Sibling order does not affect the matrix, so only this transform's version rises and
        // nothing is marked dirty.
        Version++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            // Takes the first child with the name, active or not, and does not return to try a
            // later namesake. A path without names yields the starting transform.
            foreach (var c in t.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var p = this; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>Path of names from the root, "Root/Child/Leaf".</summary>
    public string Path => parent is null ? SceneObject.Name : parent.Path + "/" + SceneObject.Name;

    void Dirty()
    {
        worldDirty = true;
        Version++;
        // Does not stop at children already dirty, since their Version must still rise for systems
        // that compare it.
        foreach (var c in children) c.Dirty();
    }
}
