/*
 * Fades a full-screen CanvasGroup to a requested opacity and tells callers and receivers about it.
 * FadeScreen first ends any running fade, then either sets the opacity at once or starts a
 * FadeJob, which a coroutine advances frame by frame until it arrives. At most one job is recorded
 * in the shared state. Receivers hear of darkening when a covering fade starts, and of full
 * visibility once an uncovering one has ended. Without a usable agent the events and the callback
 * still run immediately, so callers waiting for them do not hang.
 */
using System.Collections;
using Engine;
using Engine.UI;
using ZEF.Utility;

namespace ZEF;

/// <summary>Told when the service fade begins to darken the screen and when the screen is fully visible again.</summary>
public interface IFadeCallbackReceiver
{
    void OnScreenBeganToGetDark();
    void OnScreenBecameFullyVisible();
}

/// <summary>
/// The full-screen fade of the service canvas (template "FadeScreen"): covers and uncovers the
/// screen in real time, with the loading content as its children.
/// </summary>
public abstract class ServiceFade : AgentObject<ServiceFade>
{
    public const string template_path = "FadeScreen";

    sealed class State
    {
        public readonly LinkedList<IFadeCallbackReceiver> fade_receivers = new();
        public FadeJob? fadeJob;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());

    public static LinkedList<IFadeCallbackReceiver> fade_receivers => state.Value.fade_receivers;
    public static FadeJob? fadeJob { get => state.Value.fadeJob; private set => state.Value.fadeJob = value; }

    public CanvasGroup? fade_group;
    public readonly List<SceneObject> children = new();
    public Graphic? background;
    public Color default_color = Color.Black;

    protected override void Awake()
    {
        base.Awake();
        // An instance that did not become the agent stops here, leaving its children unlisted and
        // its active state untouched.
        if (!ReferenceEquals(agent, this)) return;
        foreach (var c in Transform.Children) children.Add(c.SceneObject);
        fade_group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        background = GetComponent<Graphic>();
        if (background is not null) default_color = background.Color;
        // Comes last, after the children and components have been collected; FadeScreen activates
        // the object when it is needed.
        SceneObject.SetActive(false);
    }

    // ---- fades ----

    public static Routine? FadeScreen(float target_alpha, float duration, Action? callback) =>
        FadeScreen(target_alpha, duration, callback, Color.Clear);

    /// <summary>Fades to an opacity (1 covers, 0 uncovers) over real seconds; the callback runs when it arrives.</summary>
    public static Routine? FadeScreen(float target_alpha, float duration, Action? callback, Color background_color)
    {
        // No screen to fade: the outcome is reported at once, and null tells the caller there is
        // no routine to wait for.
        if (!CheckUIAgent(template_path, true) || agent == null || agent.fade_group is null)
        {
            if (target_alpha > 0.99f) CallEventBeganToGetDark();
            if (target_alpha < 0.1f) CallEventBecameFullyVisible();
            Call(callback);
            return null;
        }
        var fade = agent;
        // Runs before anything is changed, so the interrupted fade's callback finishes before the
        // new colour and events apply.
        FinishJob();
        if (fade.background is not null)
            fade.background.Color = background_color == Color.Clear ? fade.default_color : background_color;
        // A target above 0.9 counts as covering. The object must be active before the opacity
        // rises, as it is inactive after an uncovering fade.
        if (target_alpha > 0.9f)
        {
            CallEventBeganToGetDark();
            fade.SceneObject.SetActive(true);
        }
        if (duration > 0)
        {
            var job = new FadeJob(fade.fade_group, target_alpha, duration, callback);
            // Recorded before the start, so that a job finishing within Start can find itself here
            // and clear the entry.
            fadeJob = job;
            job.job = CoroutineHandler.Start(job);
            // Happens for instance when the opacity already equals the target; the callback has
            // then run and there is nothing to wait for.
            if (job.job.IsDone) { fadeJob = null; return null; }
            return job.job;
        }
        fade.fade_group.Alpha = Mathx.Clamp01(target_alpha);
        if (target_alpha < 0.01f)
        {
            fade.SceneObject.SetActive(false);
            CallEventBecameFullyVisible();
        }
        Call(callback);
        return null;
    }

    /// <summary>Ends any fade in progress and sets the opacity at once.</summary>
    public static void SetAlpha(float target_alpha)
    {
        // Done before the agent check, so a pending callback runs even if the agent is gone.
        // Setting the opacity this way raises no receiver events.
        FinishJob();
        if (agent == null || agent.fade_group is null) return;
        agent.fade_group.Alpha = Mathx.Clamp01(target_alpha);
        agent.SceneObject.SetActive(target_alpha >= 0.01f);
    }

    /// <summary>
    /// Opening uncovers the scene (opacity 0), closing covers it (opacity 1).
    /// </summary>
    public static Routine? SceneTransition(bool open, Action? callback, float fade_time) => FadeScreen(open ? 0f : 1f, fade_time, callback);

    public static void ShowLoadingUI()
    {
        if (agent == null) return;
        // These are the direct children recorded in Awake; those destroyed since then are skipped.
        foreach (var c in agent.children) if (c != null) c.SetActive(true);
    }

    public static void HideLoadingUI()
    {
        if (agent == null) return;
        foreach (var c in agent.children) if (c != null) c.SetActive(false);
    }

    /// <summary>A new fade interrupts the running one: its callback runs now, and the new fade starts from here.</summary>
    static void FinishJob()
    {
        var job = fadeJob;
        if (job is null) return;
        ZEFDebugExtensions.Warning(ZEFDebug.SceneLoader, "ServieFade ► The current dimming operation is interrupted to start a new one.");
        // The opacity stays where it was. With a zero rate, a further MoveNext would end the job
        // instead of moving it.
        job.multiplier = 0;
        CoroutineHandler.Stop(job.job);
        fadeJob = null;
        // The callback is taken out of the job before it runs, so it cannot run twice, and fadeJob
        // is already null should it start a fade itself.
        var cb = job.callback;
        job.callback = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { Utils.LogException(e, "Service Fade Callback"); }
    }

    static void Call(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Utils.LogException(e, "Service Fade Callback"); }
    }

    // ---- receivers ----

    public static void AddReceiver(IFadeCallbackReceiver receiver)
    {
        try
        {
            // A receiver equal to one in the list is ignored, so it is called once per event.
            foreach (var r in fade_receivers) if (r.Equals(receiver)) return;
            fade_receivers.AddLast(receiver);
        }
        catch (Exception e) { Utils.LogException(e, "ServiceFade"); }
    }

    public static void RemoveReceiver(IFadeCallbackReceiver receiver) => fade_receivers.Remove(receiver);

    public static void RemoveReceiver<T>() where T : IFadeCallbackReceiver
    {
        for (var n = fade_receivers.First; n is not null;)
        {
            // Read before removal, because a removed LinkedList node loses its Next link.
            var next = n.Next;
            if (n.Value is T) fade_receivers.Remove(n);
            n = next;
        }
    }

    public static T? FindReceiver<T>() where T : class, IFadeCallbackReceiver
    {
        foreach (var r in fade_receivers) if (r is T t) return t;
        return null;
    }

    public static void CallEventBeganToGetDark() => Tell(static r => r.OnScreenBeganToGetDark());
    public static void CallEventBecameFullyVisible() => Tell(static r => r.OnScreenBecameFullyVisible());

    static void Tell(Action<IFadeCallbackReceiver> call)
    {
        // Works on a copy, since a receiver may add or remove receivers during its call and that
        // would break the enumeration. One that throws is logged and the others are still called.
        foreach (var r in fade_receivers.ToArray())
        {
            try { call(r); }
            catch (Exception e) { Utils.LogException(e, "ServiceFade"); }
        }
    }

    /// <summary>One fade: moves the group's opacity toward the target in real time.</summary>
    public sealed class FadeJob : IEnumerator
    {
        public float multiplier;
        public readonly float alpha;
        public readonly CanvasGroup target;
        public Action? callback;
        public Routine? job;

        public FadeJob(CanvasGroup target, float target_alpha, float duration, Action? callback)
        {
            this.target = target;
            alpha = Mathx.Clamp01(target_alpha);
            // Opacity per second: from 0.25 to 1 in 1.5 seconds gives 0.75 / 1.5 = 0.5, so a frame
            // of 0.02 seconds moves it by 0.01. The duration must be positive; FadeScreen creates
            // a job only then.
            multiplier = MathF.Abs(alpha - target.Alpha) / duration;
            this.callback = callback;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            // A zero rate means there is no distance to cover or the job was interrupted; either
            // way it goes straight to the ending.
            if (multiplier > 0 && target.Alpha != alpha)
            {
                target.Alpha = Mathx.MoveTowards(target.Alpha, alpha, Time.UnscaledDeltaTime * multiplier);
                // Relies on MoveTowards landing exactly on alpha. On arrival the same call carries
                // on to the ending, without waiting another frame.
                if (target.Alpha != alpha) return true;
            }
            // Cleared before the events and the callback, so a fade started from one of them does
            // not treat this job as interrupted. The identity check leaves a newer job's entry
            // alone.
            if (ReferenceEquals(fadeJob, this)) fadeJob = null;
            job = null;
            if (alpha < 0.01f && agent != null)
            {
                agent.SceneObject.SetActive(false);
                CallEventBecameFullyVisible();
            }
            // Runs last, after the screen has been deactivated and the receivers told. An
            // exception is logged and the coroutine still ends.
            var cb = callback;
            callback = null;
            if (cb is not null)
            {
                try { cb(); }
                catch (Exception e) { Utils.LogException(e, "Service Fade Callback"); }
            }
            return false;
        }

        public void Reset() { }
    }
}
