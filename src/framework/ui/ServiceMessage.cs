/*
 * Keeps one reusable toast and gives it text, a place and an optional timed end. Show obtains the
 * shared instance, writes the text and replaces the pending hide timer; Hide sets a new timer or
 * hides at once. If the template yields no instance, a bare component flagged is_empty_template
 * stands in, and its setters do nothing but still return it for chaining.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZEF;

/// <summary>A short toast on the service canvas (template "ServiceMessage"), reused for every message.</summary>
public abstract class ServiceMessage : AgentObject<ServiceMessage>
{
    public const string template_path = "ServiceMessage";

    public Text? message;
    public bool is_empty_template;
    Routine? pendingHide;

    /// <summary>Shows a message; with a duration it hides itself after that many scaled seconds.</summary>
    public static ServiceMessage Show(string message, float duration)
    {
        if (!CheckUIAgent(template_path, false) || agent == null)
        {
            if (agent == null)
            {
                var bare = ServiceContainer.AddComponent<Linker.ServiceMessage>();
                bare.is_empty_template = true;
            }
            return agent!;
        }
        var m = agent;
        if (m.is_empty_template) return m;
        m.SceneObject.SetActive(true);
        m.SetMessage(message);
        // Drops the previous message's timer, which would otherwise hide this message too early.
        m.CancelHide();
        // A zero or negative duration starts no timer, so the message stays until Hide or
        // HideMessage is called.
        if (duration > 0) m.pendingHide = CoroutineHandler.Start(new WaitSeconds(duration), m.HideMessage);
        return m;
    }

    public static void Hide(float delay)
    {
        var m = agent;
        if (m == null || m.is_empty_template) return;
        m.CancelHide();
        if (delay > 0) m.pendingHide = CoroutineHandler.Start(new WaitSeconds(delay), m.HideMessage);
        else m.HideMessage();
    }

    void CancelHide()
    {
        CoroutineHandler.Stop(pendingHide);
        pendingHide = null;
    }

    public void HideMessage()
    {
        if (this == null) return;
        SceneObject.SetActive(false);
    }

    /// <summary>Places the message by a text anchor (0 upper left … 8 lower right).</summary>
    public ServiceMessage SetPosition(TextAnchor anchor)
    {
        if (is_empty_template) return this;
        int a = (int)anchor;
        // Whole-number division gives the row: anchor 5 has column 5 % 3 = 2, so x = 1, and row 5
        // / 3 = 1, so y = 0.5, the middle right.
        var p = new Vector2(a % 3 * 0.5f, 1 - a / 3 * 0.5f);
        var rt = RectTransform.Of(SceneObject);
        rt.Pivot = p;
        rt.AnchorMin = p;
        rt.AnchorMax = p;
        return this;
    }

    public ServiceMessage SetAlligment(TextAnchor anchor)
    {
        if (!is_empty_template && message is not null) message.Alignment = anchor;
        return this;
    }

    public ServiceMessage SetMessage(string text)
    {
        if (!is_empty_template && message is not null) message.Value = text;
        return this;
    }
}
