using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Physics;

/// <summary>Writes what the trigger and pointer callbacks of its object receive into one shared journal.</summary>
public sealed class ColliderLog : Behaviour
{
    public static readonly List<string> Journal = new();
    public int Stays;

    void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{Name} enter {other.Name} @{Time.FrameCount}");
    void OnTriggerStay2D(Collider2D other) => Stays++;
    void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Name} exit {other.Name} @{Time.FrameCount}");

    // Pointer callbacks in both forms: with the world position and without.
    void OnPress() => Journal.Add($"{Name} press @{Time.FrameCount}");
    void OnDrag(Vector2 world) => Journal.Add(FormattableString.Invariant($"{Name} drag {world.X:0.00},{world.Y:0.00}"));
    void OnRelease(Vector2 world) => Journal.Add(FormattableString.Invariant($"{Name} release {world.X:0.00},{world.Y:0.00}"));
    void OnReleaseAsButton() => Journal.Add($"{Name} click");
}

/// <summary>Moves its object by a fixed step every update.</summary>
public sealed class Stepper : Behaviour
{
    public Vector3 Step;
    protected override void Update() => Transform.Position += Step;
}

/// <summary>A booted engine (scene "Main", and "Other" in the build for tests to write) with a main camera (size 5 at 1280 × 720, so 72 pixels a unit) and helpers to make colliders.</summary>
public sealed class PhysicsWorld : IDisposable
{
    readonly ContentFixture content;

    public PhysicsWorld(string? objectsJson = null)
    {
        ColliderLog.Journal.Clear();
        content = new ContentFixture("Main", "Other");
        content.Scene("Main", objectsJson ?? """[ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ]""");
        Driver = content.Driver().Boot();
    }

    public ContentFixture Content => content;
    public TestDriver Driver { get; }
    public List<string> Journal => ColliderLog.Journal;

    /// <summary>Errors logged by the engine, without the start-up hooks that other test classes declare on purpose.</summary>
    public IEnumerable<LogEntry> Errors => Driver.Errors.Where(e => !e.Message.StartsWith("start-up hook", StringComparison.Ordinal));

    public static SceneObject Make(string name, float x = 0, float y = 0, float z = 0, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static BoxCollider2D Box(SceneObject o, float w = 1, float h = 1, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = new Vector2(w, h);
        b.IsTrigger = trigger;
        return b;
    }

    public static CircleCollider2D Circle(SceneObject o, float r = 0.5f, bool trigger = false)
    {
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        return c;
    }

    public static SpriteRenderer Sprite(SceneObject o, string layer = "Default", int order = 0)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(100, 100, 100);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    public void Dispose()
    {
        Driver.Dispose();
        content.Dispose();
    }
}
