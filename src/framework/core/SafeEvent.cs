using System.Reflection;

namespace ZEF;

/// <summary>
/// A multicast event in which a failing handler is logged and dropped while the others still run.
/// A handler is kept once (same method and target); empty handlers are ignored.
/// </summary>
public sealed class SafeEvent<T> where T : class
{
    LinkedList<T> invocationList = new();

    public SafeEvent()
    {
        if (!typeof(Delegate).IsAssignableFrom(typeof(T))) throw new ArgumentException("Supported Delegate types only.");
    }

    public SafeEvent(T handler) : this() => Add(handler);

    public int Count => invocationList.Count;

    public static SafeEvent<T> operator +(SafeEvent<T>? a, T? handler)
    {
        a ??= new SafeEvent<T>();
        if (handler is not null) a.Add(handler);
        return a;
    }

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(a))]
    public static SafeEvent<T>? operator -(SafeEvent<T>? a, T? handler)
    {
        if (a is null || handler is null) return a;
        for (var n = a.invocationList.First; n is not null; n = n.Next)
            if (Equals(n.Value, handler)) { a.invocationList.Remove(n); break; }
        return a;
    }

    public static implicit operator SafeEvent<T>(T handler) => new(handler);
    public static implicit operator bool(SafeEvent<T>? e) => e is not null && e.invocationList.Count > 0;

    void Add(T handler)
    {
        foreach (var h in invocationList) if (Equals(h, handler)) return;
        invocationList.AddLast(handler);
    }

    /// <summary>
    /// Calls the handlers in subscription order. The walk goes over the list as it was when the
    /// call began, skipping handlers that an earlier handler unsubscribed.
    /// </summary>
    public void Invoke(params object?[] args)
    {
        if (invocationList.Count == 0) return;
        var nodes = new LinkedListNode<T>[invocationList.Count];
        int n = 0;
        for (var node = invocationList.First; node is not null; node = node.Next) nodes[n++] = node;
        for (int i = 0; i < n; i++)
        {
            var node = nodes[i];
            if (node.List is null) continue; // unsubscribed meanwhile
            var handler = node.Value as Delegate;
            if (handler is null) { invocationList.Remove(node); continue; }
            try { handler.DynamicInvoke(args); }
            catch (TargetInvocationException e)
            {
                if (node.List is not null) invocationList.Remove(node);
                if (e.InnerException is not null) Utils.LogException(e.InnerException, "SafeEvent");
                else Engine.Log.Error("SafeEvent remove with TargetInvocationException: " + e.Message);
            }
            catch (Exception e) when (e is ArgumentException or TargetParameterCountException or MemberAccessException)
            {
                if (node.List is not null) invocationList.Remove(node);
                Utils.LogException(e, "SafeEvent");
            }
        }
    }

    /// <summary>Calls every handler once and leaves the event empty (handlers added meanwhile are kept).</summary>
    public void InvokeAndClear(params object?[] args)
    {
        if (invocationList.Count == 0) return;
        var old = invocationList;
        invocationList = new LinkedList<T>();
        foreach (var h in old)
        {
            if (h is not Delegate d) continue;
            try { d.DynamicInvoke(args); }
            catch (TargetInvocationException e)
            {
                if (e.InnerException is not null) Utils.LogException(e.InnerException, "SafeEvent");
                else Engine.Log.Error("SafeEvent TargetInvocationException: " + e.Message);
            }
            catch (Exception e) when (e is ArgumentException or TargetParameterCountException or MemberAccessException)
            {
                Utils.LogException(e, "SafeEvent");
            }
        }
        old.Clear();
    }

    public void Clear() => invocationList.Clear();
    public List<T> CopyToList() => new(invocationList);
    public T[] GetInvocationList() => invocationList.ToArray();
}
