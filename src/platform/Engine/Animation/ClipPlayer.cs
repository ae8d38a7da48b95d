using System.Globalization;
using System.Reflection;

namespace Engine;

/// <summary>
/// What animators and legacy animations share: applying a clip at a time through a cached
/// binding, finding the events that a stretch of playback passed, and calling them.
/// </summary>
internal sealed class ClipPlayer
{
    readonly Dictionary<AnimationClip, ClipBinding> bindings = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> warned = new();
    readonly object?[] oneArgument = new object?[1];

    readonly Dictionary<(Type, string), (MethodInfo? none, MethodInfo? one, Type? argument)> methods = new();
    List<AnimationEvent>? spare;

    /// <summary>Events passed by the last <see cref="CollectEvents"/>, in the order playback met them.</summary>
    public List<AnimationEvent> Passed { get; private set; } = new();

    /// <summary>
    /// Hands over the passed events for calling, so that a handler which steps this player again
    /// collects into another list; give it back with <see cref="ReturnPassed"/>. Two lists take turns, so this allocates nothing.
    /// </summary>
    public List<AnimationEvent> TakePassed()
    {
        var taken = Passed;
        Passed = spare ?? new List<AnimationEvent>();
        spare = null;
        return taken;
    }

    public void ReturnPassed(List<AnimationEvent> list)
    {
        list.Clear();
        spare ??= list;
    }

    /// <summary>Seconds into the clip for a playback time: wrapped when looping, else held at the ends.</summary>
    public static float ClipTime(AnimationClip clip, double time, bool loop)
    {
        float len = clip.Length;
        if (len <= 0) return 0;
        if (loop)
        {
            double t = time % len;
            if (t < 0) t += len;
            return (float)t;
        }
        return (float)Math.Clamp(time, 0, len);
    }

    public void Apply(SceneObject root, AnimationClip clip, float clipTime)
    {
        if (!bindings.TryGetValue(clip, out var b) || b.ClipVersion != clip.Version)
            bindings[clip] = b = new ClipBinding(clip, root);
        b.Apply(clipTime);
    }

    /// <summary>Forgets bindings, for when the animated object's children have changed.</summary>
    public void Rebind() => bindings.Clear();

    /// <summary>
    /// Collects the events between two playback times (unwrapped seconds). The end is included;
    /// the start only when <paramref name="includeStart"/> (the first step of a play). Going
    /// backwards, events come in falling time order.
    /// </summary>
    public void CollectEvents(AnimationClip clip, double from, double to, bool loop, bool includeStart)
    {
        Passed.Clear();
        var events = clip.Events;
        if (events.Count == 0) return;
        double len = clip.Length;
        if (len <= 0)
        {
            if (includeStart) Passed.AddRange(events);
            return;
        }
        if (!loop)
        {
            from = Math.Clamp(from, 0, len);
            to = Math.Clamp(to, 0, len);
        }
        if (from == to && !includeStart) return;
        bool forward = to >= from;
        long k0 = loop ? (long)Math.Floor(from / len) : 0;
        long k1 = loop ? (long)Math.Floor(to / len) : 0;
        // Very long steps (a huge jump) would fire a pass's events many times; a few passes are plenty.
        if (Math.Abs(k1 - k0) > 64) k0 = forward ? k1 - 64 : k1 + 64;
        if (forward)
        {
            for (long k = k0; k <= k1; k++)
                for (int i = 0; i < events.Count; i++)
                {
                    double at = events[i].Time + k * len;
                    if ((at > from || (includeStart && at == from)) && at <= to) Passed.Add(events[i]);
                }
        }
        else
        {
            for (long k = k0; k >= k1; k--)
                for (int i = events.Count - 1; i >= 0; i--)
                {
                    double at = events[i].Time + k * len;
                    if ((at < from || (includeStart && at == from)) && at >= to) Passed.Add(events[i]);
                }
        }
    }

    /// <summary>Calls an event's method on every behaviour of the object that has it, as a sent message does.</summary>
    public void Dispatch(SceneObject o, AnimationClip clip, AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.FunctionName)) return;
        bool received = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var key = (b.GetType(), e.FunctionName);
            if (!methods.TryGetValue(key, out var found))
            {
                var one = b.FindMethod(e.FunctionName, 1);
                methods[key] = found = (b.FindMethod(e.FunctionName, 0), one, one?.GetParameters()[0].ParameterType);
            }
            bool withArgument = found.one is not null && (e.Argument != AnimationEventArgument.None || found.none is null);
            var m = withArgument ? found.one : found.none;
            if (m is null) continue;
            received = true;
            try
            {
                if (!withArgument) m.Invoke(b, null);
                else
                {
                    oneArgument[0] = ArgumentFor(found.argument!, e);
                    m.Invoke(b, oneArgument);
                    oneArgument[0] = null;
                }
            }
            catch (TargetInvocationException x) { Log.Exception(x.InnerException ?? x, $"{b}.{e.FunctionName} (animation event)"); }
            catch (Exception x) when (x is ArgumentException or InvalidCastException or FormatException or OverflowException)
            {
                Log.Error($"Animation event '{e.FunctionName}' of clip '{clip.Name}' cannot call {b}.{e.FunctionName}: {x.Message}");
            }
            if (o.destroyed) return;
        }
        if (!received && warned.Add(e.FunctionName))
            Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' has no receiver on '{o.Name}'");
    }

    static object? ArgumentFor(Type p, AnimationEvent e)
    {
        if (p == typeof(AnimationEvent)) return e;
        // Boxed once per event: events of a looping clip fire every pass.
        if (p == typeof(int)) return e.boxedInt ??= e.Argument == AnimationEventArgument.Float ? (int)MathF.Round(e.FloatParameter) : e.IntParameter;
        if (p == typeof(float)) return e.boxedFloat ??= e.Argument == AnimationEventArgument.Int ? e.IntParameter : e.FloatParameter;
        if (p == typeof(string)) return e.StringParameter ?? "";
        var v = e.ArgumentValue;
        return v is null ? null : Convert.ChangeType(v, p, CultureInfo.InvariantCulture);
    }
}
