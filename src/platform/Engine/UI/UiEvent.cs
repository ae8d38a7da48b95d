using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// A callback list of a control (a button's click, a toggle's change). Listeners come from code
/// (<c>AddListener</c>) and from scene files, as persistent calls:
/// <c>"OnClick": [{"target": "Path/To/Object", "method": "Start_Game_Click"}, {"target": "Map", "method": "Move_Camera", "argument": 2}]</c>.
/// A persistent call names an object of the same file and a method of one of its behaviours,
/// with no parameter, with one parameter filled from "argument", or, for events with a value,
/// with one parameter that receives the value. Persistent calls run first, then the listeners
/// from code, in the order they were added; one that throws is logged and the rest still run.
/// </summary>
public abstract class UiEventBase : IRemapOnClone
{
    internal readonly List<PersistentCall> persistent = new();

    /// <summary>Calls bound in the content file.</summary>
    public int PersistentCallCount => persistent.Count;

    public string GetPersistentMethodName(int index) => persistent[index].Method.Name;
    public Behaviour? GetPersistentTarget(int index) => persistent[index].Target;

    /// <summary>The type of the value the event carries, or null for none.</summary>
    internal abstract Type? ValueType { get; }

    internal void InvokePersistent(object? value)
    {
        for (int i = 0; i < persistent.Count; i++) persistent[i].Invoke(value);
    }

    // Copies made with an object keep their persistent calls, pointed at the copies of their
    // targets; listeners added from code stay with the original.
    object IRemapOnClone.CloneRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = (UiEventBase)Activator.CreateInstance(GetType())!;
        foreach (var p in persistent) copy.persistent.Add(p with { Target = (Behaviour)remap(p.Target) });
        return copy;
    }

#pragma warning disable CA2255 // The converter must be known before any scene file is read.
    [ModuleInitializer]
    internal static void RegisterConverter() => ObjectBuilder.RegisterConverter(typeof(UiEventBase), Convert);
#pragma warning restore CA2255

    static bool Convert(JsonElement value, Type target, FieldContext context, out object? result)
    {
        var ev = (UiEventBase)Activator.CreateInstance(target, nonPublic: true)!;
        result = ev;
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Array)
            throw context.Fail("an event is a list of calls [{\"target\": path, \"method\": name, \"argument\": value?}]");
        foreach (var call in value.EnumerateArray())
        {
            if (call.ValueKind != JsonValueKind.Object) throw context.Fail("each call of an event is an object with \"target\" and \"method\"");
            string? path = null, method = null;
            JsonElement? argument = null;
            foreach (var p in call.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw context.Fail("\"target\" must be an object path"); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw context.Fail("\"method\" must be a method name"); break;
                    case "argument": argument = p.Value.Clone(); break;
                    default: throw context.Fail($"unknown key \"{p.Name}\" in an event call (target, method, argument)");
                }
            }
            if (string.IsNullOrEmpty(path)) throw context.Fail("an event call needs a \"target\"");
            if (string.IsNullOrEmpty(method)) throw context.Fail("an event call needs a \"method\"");
            int index = ev.persistent.Count;
            ev.persistent.Add(null!); // keeps the file's order while targets resolve later
            context.ResolveLater(path, o => ev.persistent[index] = Bind(o, path, method, argument, ev.ValueType, context));
        }
        return true;
    }

    static PersistentCall Bind(SceneObject o, string path, string method, JsonElement? argument, Type? valueType, FieldContext context)
    {
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b) continue;
            if (argument is { } arg)
            {
                var m = b.FindMethod(method, 1);
                if (m is null) continue;
                var type = m.GetParameters()[0].ParameterType;
                return new PersistentCall(b, m, ReadArgument(arg, type, method, context), PassValue: false);
            }
            var none = b.FindMethod(method, 0);
            if (none is not null) return new PersistentCall(b, none, null, PassValue: false);
            if (valueType is not null && b.FindMethod(method, 1) is { } one && one.GetParameters()[0].ParameterType.IsAssignableFrom(valueType))
                return new PersistentCall(b, one, null, PassValue: true);
        }
        var shape = argument is null ? (valueType is null ? "no parameter" : $"no parameter or one {valueType.Name}") : "one parameter";
        throw context.Fail($"no behaviour of '{path}' has a method {method} with {shape}");
    }

    static object? ReadArgument(JsonElement v, Type type, string method, FieldContext context)
    {
        try
        {
            if (type == typeof(int)) return v.GetInt32();
            if (type == typeof(float)) return v.GetSingle();
            if (type == typeof(double)) return v.GetDouble();
            if (type == typeof(long)) return v.GetInt64();
            if (type == typeof(bool)) return v.GetBoolean();
            if (type == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            if (type.IsEnum)
                return v.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, v.GetInt32()) : Enum.Parse(type, v.GetString()!, ignoreCase: true);
            if (type == typeof(object))
                return v.ValueKind switch
                {
                    JsonValueKind.Number => v.TryGetInt32(out var i) ? i : (object)v.GetSingle(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.String => v.GetString(),
                    _ => null,
                };
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw context.Fail($"the argument {v.GetRawText()} does not fit {method}({type.Name})");
        }
        throw context.Fail($"{method} takes a {type.Name}, which a scene file cannot give");
    }

    internal sealed record PersistentCall(Behaviour Target, MethodInfo Method, object? Argument, bool PassValue)
    {
        public void Invoke(object? value)
        {
            if (Target is null || Target.IsDestroyed) return;
            try { Method.Invoke(Target, Method.GetParameters().Length == 0 ? null : new[] { PassValue ? value : Argument }); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"{Target}.{Method.Name}"); }
            catch (ArgumentException e) { Log.Error($"{Target}.{Method.Name}: {e.Message}"); }
        }
    }

    internal static void Run<TDelegate>(List<TDelegate> listeners, Action<TDelegate> call, string what) where TDelegate : Delegate
    {
        if (listeners.Count == 0) return;
        // A listener may add or remove listeners; this call runs the ones there were.
        foreach (var l in listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { Log.Exception(e, $"{what} listener {l.Method.DeclaringType?.Name}.{l.Method.Name}"); }
        }
    }
}

/// <summary>An event without a value (a click).</summary>
public sealed class UiEvent : UiEventBase
{
    readonly List<Action> listeners = new();

    internal override Type? ValueType => null;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    /// <summary>Removes the listeners added from code; persistent calls from the file stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null);
        Run(listeners, static l => l(), "event");
    }
}

/// <summary>An event with a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    readonly List<Action<T>> listeners = new();

    internal override Type? ValueType => typeof(T);

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { ArgumentNullException.ThrowIfNull(listener); listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, $"event listener {l.Method.DeclaringType?.Name}.{l.Method.Name}"); }
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"UiEvent<{typeof(T).Name}> ({PersistentCallCount} persistent, {ListenerCount} listeners)");
}
