/*
 * Keeps a list of overlay views sorted by descending order and tells each view when its visibility
 * changes. AddView and RemoveView edit the list and call Refresh when the top entry changes;
 * Refresh compares each entry's stored flag with the wanted one and notifies only on a difference.
 * Fullscreen adverts feed in through SetVisibility, which switches the whole list.
 * OrderedSceneObject connects a scene object to this: enabling adds it, disabling removes it, and
 * a flag keeps the manager's own activation changes from being taken for either.
 */
using Engine;
using ZEF.ADS;

namespace ZEF;

/// <summary>A view that the ordered-views manager shows or hides.</summary>
public interface IOrderedView
{
    void OnVisibilityChanged(bool visible);
}

/// <summary>
/// Decides which overlay views are visible: only those of the highest order, and none while a
/// full-screen advert is showing. Entries hold their views weakly.
/// </summary>
public static class OrderedViewsManager
{
    public sealed class ViewNode
    {
        public ViewNode(IOrderedView view, int order)
        {
            weakVal = new WeakReference<IOrderedView>(view);
            this.order = order;
        }

        public readonly int order;
        public readonly WeakReference<IOrderedView> weakVal;
        /// <summary>
        /// The state last reported to the view, starting as hidden. Refresh skips the view while
        /// this already matches.
        /// </summary>
        public bool visible;

        /// <summary>
        /// Null once the view has been collected, and also for an engine object that compares equal
        /// to null while its managed instance still exists.
        /// </summary>
        internal IOrderedView? View => weakVal.TryGetTarget(out var v) && !(v is EngineObject eo && eo == null) ? v : null;
    }

    sealed class State
    {
        public bool global_visible = true;
        /// <summary>From the highest order (index 0) to the lowest.</summary>
        public readonly List<ViewNode> nodes = new();
        public bool subscribed;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());

    static State S
    {
        get
        {
            var s = state.Value;
            if (!s.subscribed)
            {
                // Set on first access so that the advert handler is attached once per state; a
                // second handler would only repeat the same call.
                s.subscribed = true;
                AdsInterop.OnFullscreenAdVisibilityChanged += adVisible => SetVisibility(!adVisible);
            }
            return s;
        }
    }

    public static bool global_visible => S.global_visible;
    /// <summary>
    /// Index 0 has the highest order. The alias last means this top entry, and first means the
    /// lowest one at the end of the list.
    /// </summary>
    public static ViewNode? topNode => S.nodes.Count > 0 ? S.nodes[0] : null;
    public static ViewNode? last => topNode;
    public static ViewNode? lowestNode => S.nodes.Count > 0 ? S.nodes[^1] : null;
    public static ViewNode? first => lowestNode;

    public static bool IsVisibilityAny() => S.global_visible && S.nodes.Count > 0;

    /// <summary>
    /// One above the current top, or 1 for an empty list, because 0 is the value by which AddView
    /// recognises a request for the top.
    /// </summary>
    public static int GetNextOrder() => S.nodes.Count == 0 ? 1 : S.nodes[0].order + 1;

    public static void AddView(IOrderedView? view, int order)
    {
        if (view is null)
        {
            Engine.Log.Error("Ordered Views: You trying add is NULL");
            return;
        }
        var nodes = S.nodes;
        if (nodes.Count == 0)
        {
            nodes.Add(new ViewNode(view, order == 0 ? 1 : order));
            Refresh(false);
            return;
        }
        // Order 0 asks for the top: with a top order of 5 the view gets 6. Read before the loop,
        // so it still counts a top entry that the loop then drops as lost.
        int effective = order == 0 ? nodes[0].order + 1 : order;
        bool topChanged = false;
        int insertAt = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var v = node.View;
            if (v is null)
            {
                if (DropLost(nodes, ref i)) topChanged = true;
                continue;
            }
            if (ReferenceEquals(v, view))
            {
                // The view already has this order, or asked for the top and shares the top order
                // (5 + 1 == 6), so its entry stays and its number does not creep up with each
                // call.
                if (node.order == effective || (order == 0 && node.order + 1 == effective))
                {
                    if (topChanged) Refresh(false);
                    return;
                }
                // A changed order means removing and adding again. The view is no longer listed,
                // so the nested call goes on to insert it.
                nodes.RemoveAt(i);
                if (i == 0 || topChanged) Refresh(false);
                AddView(view, order);
                return;
            }
            // The first entry not above the new order marks the place: adding 3 to 5, 3, 1 gives
            // index 1. Entries dropped later in the walk lie behind it, so the index stays valid.
            if (insertAt < 0 && node.order <= effective) insertAt = i;
        }
        if (nodes.Count == 0)
        {
            nodes.Add(new ViewNode(view, order == 0 ? 1 : order));
            Refresh(false);
            return;
        }
        // Among equal orders the newest sits above the older ones.
        var added = new ViewNode(view, effective);
        if (insertAt < 0) nodes.Add(added); else nodes.Insert(insertAt, added);
        // On top: Refresh shows the new view and hides the former top group. Otherwise its order
        // is below the top, since an equal one would have been put first.
        if (nodes[0] == added)
        {
            Refresh(false);
            return;
        }
        if (topChanged) Refresh(false);
        try
        {
            Engine.Log.Info("Ordered Views: You added new View with low order and call hide.\nYour order: " + added.order +
                " < top order: " + nodes[0].order + " of " + nodes[0].View?.GetType().FullName);
        }
        catch (Exception e) { Utils.LogException(e, ""); }
        try
        {
            // Refresh would not tell this view anything, as its flag already says hidden, so it is
            // told directly. If it throws, its entry is taken out again.
            added.visible = false;
            view.OnVisibilityChanged(false);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Ordered View");
            nodes.Remove(added);
        }
    }

    /// <summary>
    /// The removed view gets no visibility call. Lost entries met before it are dropped on the way,
    /// and the rest is refreshed only if the top entry went.
    /// </summary>
    public static void RemoveView(IOrderedView? view)
    {
        if (view is null)
        {
            Engine.Log.Error("Ordered Views: You trying remove is NULL view");
            return;
        }
        var nodes = S.nodes;
        bool topChanged = false;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var v = node.View;
            if (v is null)
            {
                if (DropLost(nodes, ref i)) topChanged = true;
                continue;
            }
            if (!ReferenceEquals(v, view)) continue;
            nodes.RemoveAt(i);
            if (i == 0) topChanged = true;
            break;
        }
        if (topChanged) Refresh(false);
    }

    /// <summary>Shows the views of the top order (while nothing covers the screen) and hides the rest.</summary>
    public static void Refresh(bool simple)
    {
        var s = S;
        var nodes = s.nodes;
    restart:
        if (nodes.Count == 0) return;
        // The list is sorted, so equal orders are adjacent and a change of order marks a new
        // group.
        int visibleOrder = nodes[0].order;
        int hiddenGroups = 0;
        int lastOrder = visibleOrder;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            var v = node.View;
            if (v is null)
            {
                if (DropLost(nodes, ref i)) goto restart;
                continue;
            }
            if (node.order != lastOrder) { lastOrder = node.order; if (node.order != visibleOrder) hiddenGroups++; }
            // A simple refresh covers the top group and the next one: with orders 5, 5, 3, 1 it
            // stops on reaching 1.
            if (simple && hiddenGroups > 1) break;
            bool shouldShow = s.global_visible && node.order == visibleOrder;
            if (node.visible == shouldShow) continue;
            // Stored before the call, so a nested Refresh from inside the view does not notify it
            // a second time.
            node.visible = shouldShow;
            try { v.OnVisibilityChanged(shouldShow); }
            catch (Exception e)
            {
                Utils.LogException(e, "Ordered View");
                nodes.RemoveAt(i);
                // A view that failed to show may have been the only one of the top order, so the
                // visible order has to be worked out again. A failed hide just continues with the
                // next entry.
                if (shouldShow) goto restart;
                i--;
            }
        }
    }

    public static void SetVisibility(bool visible)
    {
        var s = S;
        if (s.global_visible == visible) return;
        s.global_visible = visible;
        Refresh(false);
    }

    /// <summary>Drops the entry at <paramref name="i"/> whose view is gone (stepping the walk back); true when it was the top.</summary>
    static bool DropLost(List<ViewNode> nodes, ref int i)
    {
        WarnLost(nodes[i]);
        nodes.RemoveAt(i);
        bool wasTop = i == 0;
        i--;
        return wasTop;
    }

    static void WarnLost(ViewNode node) =>
        Engine.Log.Warning("Ordered Views: The view with order " + node.order + " was removed from memory before `this.RemoveView()` was called.\n" +
            "Please check if you forgot to call `this.RemoveView()` in the view's life cycle.");
}

/// <summary>Makes a scene object an ordered view: it asks to be on top while enabled and shows or hides itself.</summary>
public class OrderedSceneObject : Behaviour, IOrderedView
{
    public int order;
    /// <summary>
    /// Set around SetActive in OnVisibilityChanged; the enable or disable callback it triggers
    /// clears it and leaves the manager's list alone.
    /// </summary>
    public bool ignoreNext;
    public event Action? OnShown;
    public event Action? OnHide;

    protected override void OnEnable()
    {
        if (ignoreNext) { ignoreNext = false; return; }
        OrderedViewsManager.AddView(this, 0);
    }

    protected override void OnDisable()
    {
        if (ignoreNext) { ignoreNext = false; return; }
        OrderedViewsManager.RemoveView(this);
    }

    /// <summary>
    /// A view hidden by the manager is still listed, because its OnDisable was ignored, so
    /// destruction has to remove it.
    /// </summary>
    protected override void OnDestroy() => OrderedViewsManager.RemoveView(this);

    public void OnVisibilityChanged(bool visible)
    {
        if (SceneObject.ActiveSelf != visible)
        {
            ignoreNext = true;
            SceneObject.SetActive(visible);
            // Cleared here too, for when SetActive triggered no callback, as under an inactive
            // parent. Left set, it would swallow the next real enable or disable.
            ignoreNext = false;
        }
        if (visible) OnShown?.Invoke(); else OnHide?.Invoke();
    }
}
