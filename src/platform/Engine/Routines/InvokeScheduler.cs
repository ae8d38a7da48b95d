/*
 * Queues calls of parameterless methods, found by name, and fires them once game time reaches
 * their due time. Run copies the due entries to a second list before invoking, so a called method
 * may add or cancel entries without disturbing the loop; finished and cancelled entries are
 * removed afterwards.
 */
namespace Engine;

/// <summary>Delayed calls of named methods on behaviours, in scaled time.</summary>
internal sealed class InvokeScheduler
{
    sealed class Entry
    {
        public required Behaviour Target;
        public required string Method;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    readonly List<Entry> entries = new();
    readonly List<Entry> due = new();

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        if (target.FindMethod(method, 0) is null)
        {
            Log.Error($"{target}: there is no method '{method}' without arguments to call later");
            return;
        }
        entries.Add(new Entry { Target = target, Method = method, Due = Runtime.Current.Clock.GameTime + Math.Max(0, delay), Repeat = repeat });
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries)
            if (e.Target == target && (method is null || e.Method == method)) e.Cancelled = true;
        entries.RemoveAll(static e => e.Cancelled);
    }

    public bool IsPending(Behaviour target, string? method) =>
        entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Target, target) && (method is null || e.Method == method));

    public void Run(double now)
    {
        if (entries.Count == 0) return;
        due.Clear();
        foreach (var e in entries) if (e.Due <= now + 1e-9) due.Add(e);
        if (due.Count == 0) return;
        foreach (var e in due)
        {
            // An earlier call in this pass may have cancelled this entry, which is still in the
            // due copy.
            if (e.Cancelled) continue;
            if (e.Target.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so the method can cancel its own repeat. The next time
            // counts from Due, not now: due 1.0 with repeat 0.5 gives 1.5 even when now is 1.1.
            if (e.Repeat > 0) e.Due += e.Repeat; else e.Cancelled = true;
            try { e.Target.FindMethod(e.Method, 0)!.Invoke(e.Target, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, $"{e.Target}.{e.Method}"); }
        }
        due.Clear();
        entries.RemoveAll(static e => e.Cancelled);
    }
}
