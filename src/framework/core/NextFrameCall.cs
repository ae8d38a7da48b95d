using Engine;

namespace ZEF;

/// <summary>
/// Calls run at the next per-frame pass, on the main thread. Safe to fill from any thread: the
/// queue is locked, and from a foreign thread the agent is created by the main thread.
/// </summary>
public sealed class NextFrameCall : AgentObject<NextFrameCall>
{
    static readonly RuntimeLocal<State> state = new(() => new State());

    sealed class State
    {
        public readonly List<Action> queue = new(8);
        public readonly List<Action> buffer = new(8);
        public volatile bool pending;
    }

    public static bool debugMode;

    static List<Action> queue => state.Value.queue;

    public static void Add(Action? action) => Queue(action, oneTime: false);
    public static void AddOneTimeCall(Action? action) => Queue(action, oneTime: true);

    public static bool Contains(Action? action)
    {
        if (action is null || !Runtime.IsRunning) return false;
        var q = queue;
        lock (q) return q.Contains(action);
    }

    /// <summary>One flush of the key-value store at the next pass, however many saves are asked for this frame.</summary>
    public static void SavePrefs() => AddOneTimeCall(SaveStore);

    static void SaveStore() => KeyValueStore.Save();

    static void Queue(Action? action, bool oneTime)
    {
        if (action is null)
        {
            Engine.Log.Error("NextFrameCall Please remove call to empty Action");
            return;
        }
        if (debugMode) Engine.Log.Info("NextFrameCall" + action.Method.DeclaringType?.FullName + "." + action.Method.Name);
        if (Basement.EditorBridge.DelayCallIfNotPlaying(action)) return;
        var s = state.Value;
        lock (s.queue)
        {
            if (oneTime && s.queue.Contains(action)) return;
            s.queue.Add(action);
            Thread.MemoryBarrier();
            s.pending = true;
        }
        EnsureAgent();
    }

    static void EnsureAgent()
    {
        if (!Runtime.TryGetCurrent(out var rt)) return;
        try
        {
            // Engine objects are made on the main thread only; a foreign thread asks the main thread.
            if (rt.IsMainThread) CheckAgent();
            else rt.Post(CheckAgent);
        }
        catch (Exception e) { Utils.LogException(e, "NextFrameCall"); }
    }

    protected override void Update() => RunPass();

    internal static void RunPass()
    {
        var s = state.Value;
        if (!s.pending) return;
        Thread.MemoryBarrier();
        lock (s.queue)
        {
            if (s.queue.Count > 0)
            {
                s.buffer.AddRange(s.queue);
                s.queue.Clear();
            }
            Thread.MemoryBarrier();
            s.pending = false;
        }
        for (int i = 0; i < s.buffer.Count; i++)
        {
            try { s.buffer[i](); }
            catch (Exception e) { Utils.LogException(e, "NextFrameCall"); }
        }
        s.buffer.Clear();
    }
}
