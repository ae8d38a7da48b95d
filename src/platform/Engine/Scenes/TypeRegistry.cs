/*
 * Connects names in content files to .NET types and members through reflection. TypeRegistry
 * gathers the assemblies that use the engine, builds a name index on the first Resolve, and lists
 * the methods marked as start-up hooks, which StartupHooks.Run then invokes. SerializedMember
 * covers the next level down: for one type it builds and caches the map of fields and properties
 * that may be set by name or copied.
 */
using System.Reflection;

namespace Engine;

/// <summary>Marks a non-public field (or a property) as set from scene files and copied by instantiation.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Keeps a public field out of scene files and instantiation.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>
/// Marks a static method without parameters that runs once when the first scene is in memory,
/// before its objects wake. Each runs isolated: one that throws is logged and the rest still run.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public class StartupHookAttribute : Attribute;

/// <summary>Finds component and record types by the names used in content files.</summary>
public sealed class TypeRegistry
{
    readonly List<Assembly> extra;
    Dictionary<string, List<Type>>? byName;

    public TypeRegistry(IEnumerable<Assembly> extraAssemblies) => extra = extraAssemblies.ToList();

    public IEnumerable<Assembly> Assemblies()
    {
        var engine = typeof(TypeRegistry).Assembly;
        // The extra assemblies belong to the set whether or not they refer to the engine; the set
        // removes duplicates.
        var set = new HashSet<Assembly>(extra) { engine };
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            // A loaded assembly counts when it references the engine by simple name, which leaves
            // out libraries that can't contain engine types.
            if (a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) set.Add(a);
        }
        // Ordinal order by name keeps the result independent of the order in which assemblies were
        // loaded.
        return set.OrderBy(a => a.GetName().Name, StringComparer.Ordinal);
    }

    /// <summary>
    /// Runs once, so Resolve doesn't see assemblies loaded later. StartupHooks scans afresh on each
    /// call.
    /// </summary>
    void Index()
    {
        byName = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in Assemblies())
        {
            Type[] types;
            // If some types can't be loaded, the exception still carries the others, with null in
            // the failed places; those are filtered out and the rest stay usable.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                // Content needs types that can be instantiated. Interfaces and static classes are
                // abstract to reflection, so they drop out here too.
                if (t.IsAbstract || t.IsGenericTypeDefinition) continue;
                Add(t.Name, t);
                // A type without a namespace has equal short and full names and is added once.
                if (t.FullName is not null && t.FullName != t.Name) Add(t.FullName, t);
            }
        }
    }

    void Add(string key, Type t)
    {
        if (!byName!.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    /// <summary>The concrete type of a name (short or full) that derives from <paramref name="baseType"/>.</summary>
    public Type Resolve(string name, Type baseType, out string? error)
    {
        if (byName is null) Index();
        error = null;
        if (byName!.TryGetValue(name, out var list))
        {
            // The base type filter comes before the ambiguity check. If two classes are called
            // Door and only one derives from baseType, the short name resolves; if both do, the
            // error lists their full names.
            var fits = list.Where(baseType.IsAssignableFrom).ToList();
            if (fits.Count == 1) return fits[0];
            if (fits.Count > 1) { error = $"the type name '{name}' is ambiguous ({string.Join(", ", fits.Select(f => f.FullName))}); use the full name"; return null!; }
            error = $"'{name}' is not a {baseType.Name}";
            // A failed lookup returns null despite the non-null return type, so callers must check
            // error before using the result.
            return null!;
        }
        error = $"unknown type '{name}'";
        return null!;
    }

    /// <summary>Static methods that carry <see cref="StartupHookAttribute"/> (or a subclass of it).</summary>
    public List<MethodInfo> StartupHooks()
    {
        var list = new List<MethodInfo>();
        foreach (var a in Assemblies())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<StartupHookAttribute>(inherit: true) is not null) list.Add(m);
        }
        return list;
    }
}

/// <summary>
/// Called from SceneSystem.Activate after the first scene's roots are attached and before they
/// wake.
/// </summary>
internal static class StartupHooks
{
    public static void Run(TypeRegistry types)
    {
        foreach (var m in types.StartupHooks())
        {
            var where = $"{m.DeclaringType?.FullName}.{m.Name}";
            // Reflection can't invoke a method with open type parameters, and no arguments are
            // passed, so such hooks are logged and skipped.
            if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
            {
                Log.Error($"Start-up hook {where} must be static and take no parameters");
                continue;
            }
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"start-up hook {where}"); }
            catch (Exception e) { Log.Exception(e, $"start-up hook {where}"); }
        }
    }
}

/// <summary>The members of a type that content files set and instantiation copies.</summary>
internal sealed class SerializedMember
{
    public required string Name;
    public required Type Type;
    public required Action<object, object?> Set;
    public required Func<object, object?> Get;

    /// <summary>
    /// Shared by all callers and guarded by its own lock. Of returns the cached map itself, so
    /// callers must not modify it.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, SerializedMember>> cache = new();

    public static Dictionary<string, SerializedMember> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var found)) return found;
            var map = new Dictionary<string, SerializedMember>(StringComparer.Ordinal);
            // Goes from the derived type towards its bases and stops before EngineObject, whose
            // own members stay out. DeclaredOnly makes this walk necessary, and it also reaches
            // private fields of base classes.
            for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
            {
                const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(F))
                {
                    // Readonly fields and constants can't be set from content. A '<' in the name
                    // marks compiler-generated fields, such as the backing field of an
                    // auto-property.
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    bool marked = f.IsDefined(typeof(SerializedAttribute));
                    // Public fields are included by default and others need the Serialized mark;
                    // NotSerialized wins if both are present.
                    if (!(f.IsPublic || marked) || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                    // TryAdd keeps the first entry, so a derived member hides a base member of the
                    // same name.
                    map.TryAdd(f.Name, new SerializedMember { Name = f.Name, Type = f.FieldType, Set = f.SetValue, Get = f.GetValue });
                }
                foreach (var p in t.GetProperties(F))
                {
                    // Properties take part only when marked, and must be readable and writable and
                    // have no index parameters, because Get and Set pass none.
                    if (!p.IsDefined(typeof(SerializedAttribute)) || !p.CanWrite || !p.CanRead || p.GetIndexParameters().Length > 0) continue;
                    map.TryAdd(p.Name, new SerializedMember { Name = p.Name, Type = p.PropertyType, Set = p.SetValue, Get = p.GetValue });
                }
            }
            cache[type] = map;
            return map;
        }
    }

    public static SerializedMember? Find(Type type, string name)
    {
        var map = Of(type);
        // The exact name is tried first, so if "speed" and "Speed" both exist, each finds itself.
        // Only then does a lookup ignoring case run; null means no match.
        if (map.TryGetValue(name, out var m)) return m;
        foreach (var kv in map)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }
}
