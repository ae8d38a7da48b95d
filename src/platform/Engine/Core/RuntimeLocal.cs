namespace Engine;

/// <summary>
/// A static value that belongs to the running engine instance: a new runtime (a new test, a
/// restart) sees a fresh value. Code above the engine keeps its process-wide state in these.
/// </summary>
public sealed class RuntimeLocal<T>
{
    readonly Func<T> init;
    int owner;
    T value = default!;

    public RuntimeLocal(Func<T> init) => this.init = init;

    public T Value
    {
        get
        {
            int id = Runtime.CurrentId;
            if (id != owner) { owner = id; value = init(); }
            return value;
        }
        set { owner = Runtime.CurrentId; this.value = value; }
    }
}
