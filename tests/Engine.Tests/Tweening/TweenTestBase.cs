using System.Numerics;
using Engine.Testing;

namespace Engine.Tests.Tweening;

/// <summary>A booted headless engine with an empty scene, stepped 1/60 s per frame.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected readonly ContentFixture Content = new("Main", "Other");
    protected readonly TestDriver D;

    readonly int logAtBoot;

    protected TweenTestBase()
    {
        D = Content.Driver().Boot();
        logAtBoot = D.LogEntries.Count;
    }

    /// <summary>Errors logged since boot (start-up hooks of other test classes may log their own at boot).</summary>
    protected IEnumerable<LogEntry> Errors => D.LogEntries.Skip(logAtBoot).Where(e => e.Level >= LogLevel.Error);

    protected IEnumerable<LogEntry> LogSinceBoot => D.LogEntries.Skip(logAtBoot);

    public void Dispose()
    {
        D.Dispose();
        Content.Dispose();
    }

    protected static Transform Obj(string name = "o", float x = 0, float y = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        return o.Transform;
    }

    protected static float X(Transform t) => t.Position.X;
}
