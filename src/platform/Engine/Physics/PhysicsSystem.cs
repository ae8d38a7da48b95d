using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The live colliders of a runtime, the queries over them, and the trigger pass. The pass runs
/// in <see cref="FramePhase.LateUpdate"/>, after updates, routines, tweens, delayed calls and late
/// updates, so it sees every move made this frame by code, tweens and drags (animators run later
/// and are seen on the next frame). The system registers itself with the first live collider.
/// </summary>
/// <remarks>
/// Contacts: a pair in which at least one collider is a trigger and whose shapes overlap. The
/// first pass that sees a pair calls <c>OnTriggerEnter2D(other)</c> on the enabled behaviours of
/// both objects; later passes call <c>OnTriggerStay2D(other)</c> while they overlap; the first
/// pass that no longer sees it calls <c>OnTriggerExit2D(other)</c>. A collider that is disabled, or
/// whose object is deactivated or destroyed, leaves the world, so its contacts end with an exit
/// on the next pass (its own behaviours get it only when they are still enabled). Colliders of
/// the same object never touch each other. A sorted sweep along x keeps the pass cheap for
/// hundreds of colliders, and a steady pass allocates nothing.
/// </remarks>
public sealed class PhysicsSystem : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.LateUpdate };

    readonly List<Collider2D> colliders = new();
    // The same colliders kept sorted by the left edge of their bounds; nearly sorted from one
    // pass to the next, so insertion sort costs about one look per collider.
    readonly List<Collider2D> sweep = new();
    readonly Dictionary<long, Contact> contacts = new();
    readonly List<(Collider2D a, Collider2D b)> enters = new(), stays = new(), exits = new();
    readonly List<long> ended = new();
    int pass;
    bool pointerRegistered;

    struct Contact
    {
        public Collider2D A, B;
        public int Seen;
    }

    public IEnumerable<FramePhase> Phases => phases;

    /// <summary>Whether queries (and so pointer presses) see trigger colliders. On by default: tap zones are often triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The colliders that take part now (enabled, on live objects).</summary>
    public IReadOnlyList<Collider2D> Colliders => colliders;

    /// <summary>Pairs touching as of the last pass.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>Whether the last pass saw the two colliders touching.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => contacts.ContainsKey(Key(a, b));

    internal void Add(Collider2D c)
    {
        if (c.worldIndex >= 0) return;
        c.world = this;
        c.worldIndex = colliders.Count;
        colliders.Add(c);
        sweep.Add(c);
        if (!pointerRegistered)
        {
            // Colliders are what the pointer presses, so the pointer comes with the first one.
            pointerRegistered = true;
            Runtime.Current.GetSystem<PointerSystem>();
        }
    }

    internal void Remove(Collider2D c)
    {
        if (c.worldIndex < 0) return;
        int i = c.worldIndex;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].worldIndex = i;
        colliders.RemoveAt(last);
        c.worldIndex = -1;
        sweep.Remove(c);
    }

    static long Key(Collider2D a, Collider2D b)
    {
        int x = Math.Min(a.id, b.id), y = Math.Max(a.id, b.id);
        return ((long)x << 32) | (uint)y;
    }

    public void Run(FramePhase phase) => Step();

    /// <summary>One trigger pass: find the touching pairs, then call exits, enters and stays.</summary>
    public void Step()
    {
        pass++;
        FindContacts();
        foreach (var kv in contacts)
        {
            if (kv.Value.Seen == pass) continue;
            ended.Add(kv.Key);
            exits.Add((kv.Value.A, kv.Value.B));
        }
        foreach (var k in ended) contacts.Remove(k);
        ended.Clear();
        try
        {
            for (int i = 0; i < exits.Count; i++)
            {
                var (a, b) = exits[i];
                SendBoth(a, b, static m => m.Exit, ColliderMessages.TriggerExit);
            }
            for (int i = 0; i < enters.Count; i++)
            {
                var (a, b) = enters[i];
                if (!a.IsLive || !b.IsLive)
                {
                    // Gone before it was told: no enter now, and so no exit later.
                    contacts.Remove(Key(a, b));
                    continue;
                }
                SendBoth(a, b, static m => m.Enter, ColliderMessages.TriggerEnter);
            }
            for (int i = 0; i < stays.Count; i++)
            {
                var (a, b) = stays[i];
                if (!a.IsLive || !b.IsLive) continue;
                SendBoth(a, b, static m => m.Stay, ColliderMessages.TriggerStay);
            }
        }
        finally
        {
            exits.Clear();
            enters.Clear();
            stays.Clear();
        }
    }

    static void SendBoth(Collider2D a, Collider2D b, Func<ColliderMessages, Action<Behaviour, Collider2D>?> pick, string name)
    {
        ColliderMessages.Send(a.SceneObject, pick, b, name);
        ColliderMessages.Send(b.SceneObject, pick, a, name);
    }

    void FindContacts()
    {
        int n = sweep.Count;
        for (int i = 0; i < n; i++) sweep[i].Refresh();
        // Insertion sort by the left edge; the shapes are fresh, so their bounds are read directly.
        for (int i = 1; i < n; i++)
        {
            var c = sweep[i];
            float x = c.bounds.XMin;
            int j = i - 1;
            while (j >= 0 && sweep[j].bounds.XMin > x) { sweep[j + 1] = sweep[j]; j--; }
            sweep[j + 1] = c;
        }
        for (int i = 0; i < n; i++)
        {
            var a = sweep[i];
            var ra = a.bounds;
            bool aTrigger = a.IsTrigger;
            for (int j = i + 1; j < n; j++)
            {
                var b = sweep[j];
                var rb = b.bounds;
                if (rb.XMin > ra.XMax) break;
                if (!aTrigger && !b.IsTrigger) continue;
                if (rb.YMin > ra.YMax || rb.YMax < ra.YMin) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (!Geometry2D.Overlaps(a.CurrentShape, b.CurrentShape)) continue;
                var key = Key(a, b);
                ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, key, out bool known);
                if (!known)
                {
                    // Keep the pair in creation order, so callbacks come in the same order every run.
                    (contact.A, contact.B) = a.id < b.id ? (a, b) : (b, a);
                    enters.Add((contact.A, contact.B));
                }
                else stays.Add((contact.A, contact.B));
                contact.Seen = pass;
            }
        }
    }

    // ---- queries ----

    bool Eligible(Collider2D c, int layerMask) =>
        (QueriesHitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0;

    /// <summary>The top-most collider (by draw order) whose shape overlaps the query shape.</summary>
    internal Collider2D? TopMost(in Shape2D query, int layerMask)
    {
        Collider2D? best = null;
        DrawKey bestKey = default;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask) || !Hits(c, query)) continue;
            var key = c.DrawOrder();
            if (best is null || key.CompareTo(bestKey) > 0) { best = c; bestKey = key; }
        }
        return best;
    }

    /// <summary>Every collider overlapping the query shape, top-most first. Returns how many were added.</summary>
    internal int All(in Shape2D query, int layerMask, List<Collider2D> results)
    {
        int start = results.Count;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Eligible(c, layerMask) && Hits(c, query)) results.Add(c);
        }
        int count = results.Count - start;
        if (count > 1) results.Sort(start, count, TopFirst.Instance);
        return count;
    }

    static bool Hits(Collider2D c, in Shape2D query)
    {
        var s = c.Shape;
        if (query.IsCircle && query.Radius == 0) return Geometry2D.Contains(s, query.Center);
        return Geometry2D.Overlaps(s, query);
    }

    internal RaycastHit2D Ray(System.Numerics.Vector2 origin, System.Numerics.Vector2 dir, float distance, int layerMask, List<RaycastHit2D>? all)
    {
        var best = default(RaycastHit2D);
        DrawKey bestKey = default;
        int start = all?.Count ?? 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask)) continue;
            if (!Geometry2D.Raycast(c.Shape, origin, dir, distance, out var d, out var normal)) continue;
            var hit = new RaycastHit2D(c, origin + dir * d, normal, d);
            all?.Add(hit);
            if (best.Collider is null || d < best.Distance) { best = hit; bestKey = c.DrawOrder(); }
            else if (d == best.Distance)
            {
                var key = c.DrawOrder();
                if (key.CompareTo(bestKey) > 0) { best = hit; bestKey = key; }
            }
        }
        if (all is not null && all.Count - start > 1) all.Sort(start, all.Count - start, NearestFirst.Instance);
        return best;
    }

    sealed class TopFirst : IComparer<Collider2D>
    {
        public static readonly TopFirst Instance = new();
        public int Compare(Collider2D? x, Collider2D? y) => y!.DrawOrder().CompareTo(x!.DrawOrder());
    }

    sealed class NearestFirst : IComparer<RaycastHit2D>
    {
        public static readonly NearestFirst Instance = new();
        public int Compare(RaycastHit2D x, RaycastHit2D y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : y.Collider!.DrawOrder().CompareTo(x.Collider!.DrawOrder());
        }
    }
}
