using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// The collider callbacks a behaviour declares, found by name once per type and bound to
/// delegates, so calling them each frame costs no reflection and no allocation. Any visibility
/// works. Trigger methods take the other collider or nothing:
/// <c>OnTriggerEnter2D(Collider2D other)</c>, <c>OnTriggerStay2D</c>, <c>OnTriggerExit2D</c>.
/// Pointer methods take the pointer's world position or nothing:
/// <c>OnPress()</c>, <c>OnDrag(Vector2 world)</c>, <c>OnRelease()</c>, <c>OnReleaseAsButton()</c>.
/// </summary>
internal sealed class ColliderMessages
{
    public const string TriggerEnter = "OnTriggerEnter2D", TriggerStay = "OnTriggerStay2D", TriggerExit = "OnTriggerExit2D";
    public const string Press = "OnPress", Drag = "OnDrag", Release = "OnRelease", ReleaseAsButton = "OnReleaseAsButton";

    public Action<Behaviour, Collider2D>? Enter, Stay, Exit;
    public Action<Behaviour, Vector2>? OnPress, OnDrag, OnRelease, OnReleaseAsButton;

    /// <summary>True when the type declares at least one collider callback.</summary>
    public bool Any;

    static readonly ConcurrentDictionary<Type, ColliderMessages> cache = new();
    static readonly object building = new();

    public static ColliderMessages Of(Type type)
    {
        // Reads take no lock: this runs for every behaviour of every contact, each frame.
        if (cache.TryGetValue(type, out var m)) return m;
        lock (building)
        {
            if (cache.TryGetValue(type, out m)) return m;
            m = new ColliderMessages
            {
                Enter = Bind<Collider2D>(type, TriggerEnter),
                Stay = Bind<Collider2D>(type, TriggerStay),
                Exit = Bind<Collider2D>(type, TriggerExit),
                OnPress = Bind<Vector2>(type, Press),
                OnDrag = Bind<Vector2>(type, Drag),
                OnRelease = Bind<Vector2>(type, Release),
                OnReleaseAsButton = Bind<Vector2>(type, ReleaseAsButton),
            };
            m.Any = m.Enter is not null || m.Stay is not null || m.Exit is not null || m.OnPress is not null
                || m.OnDrag is not null || m.OnRelease is not null || m.OnReleaseAsButton is not null;
            cache[type] = m;
            return m;
        }
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The most derived method of that name taking a <typeparamref name="TArg"/> (preferred) or nothing.</summary>
    static Action<Behaviour, TArg>? Bind<TArg>(Type type, string name)
    {
        MethodInfo? withArg = null, without = null;
        for (var t = type; t is not null && t != typeof(Behaviour) && withArg is null && without is null; t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(Flags))
            {
                if (mi.Name != name || mi.IsGenericMethodDefinition) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(typeof(TArg)) && !ps[0].ParameterType.IsByRef) withArg = mi;
                else if (ps.Length == 0) without = mi;
            }
        }
        var m = withArg ?? without;
        if (m is null) return null;
        var self = Expression.Parameter(typeof(Behaviour), "self");
        var arg = Expression.Parameter(typeof(TArg), "arg");
        var target = Expression.Convert(self, m.DeclaringType!);
        Expression call = m == withArg
            ? Expression.Call(target, m, Expression.Convert(arg, m.GetParameters()[0].ParameterType))
            : Expression.Call(target, m);
        return Expression.Lambda<Action<Behaviour, TArg>>(call, self, arg).Compile();
    }

    /// <summary>
    /// Calls a callback on every enabled behaviour of the collider's object. A behaviour that
    /// throws is logged and the rest still get the call; destroyed or disabled ones get nothing.
    /// </summary>
    public static void Send<TArg>(SceneObject target, Func<ColliderMessages, Action<Behaviour, TArg>?> pick, TArg arg, string name)
    {
        if (target.destroyed) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var call = pick(Of(b.GetType()));
            if (call is null) continue;
            try { call(b, arg); }
            catch (Exception e) { Log.Exception(e, $"{b}.{name}"); }
            if (target.destroyed) return;
        }
    }
}
