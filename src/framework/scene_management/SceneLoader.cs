/*
 * Puts an id-based front on SceneLoaderBase and adds two scene behaviours that use it. Switch
 * calls turn a Scenes member into its name and pass it down; a null result means the transition
 * was refused. In the other direction, Relay turns scene names back into ids for OnSceneLoaded,
 * whose engine subscription exists only while there are handlers. SwitchBackToScene starts a
 * switch, and FadeContentEnabler listens to the progress that a switch reports.
 */
using Engine;

namespace ZEF.SceneManagement
{
    /// <summary>Switches back to a scene on the back key, or when <see cref="Action"/> is called (a button).</summary>
    public class SwitchBackToScene : Behaviour
    {
        /// <summary>
        /// A non-empty name wins over target_scene, so "Sample" here with target_scene set to
        /// MainMenu goes to Sample.
        /// </summary>
        public string sceneName = "";
        public Scenes target_scene;

        protected override void OnEnable() => KeyListener.AddKey(Key.Escape, OnKey);
        protected override void OnDisable() => KeyListener.OnKeyPressed -= OnKey;

        void OnKey(Key key)
        {
            if (key == Key.Escape) Action();
        }

        /// <summary>
        /// The duration of -1 is negative, which the transition replaces with the configured
        /// transition_duration.
        /// </summary>
        public void Action() =>
            SceneLoaderBase.SwitchToScene(string.IsNullOrEmpty(sceneName) ? target_scene.ToString() : sceneName, -1f);
    }

    /// <summary>Keeps its children hidden until a transition starts loading.</summary>
    public class FadeContentEnabler : Behaviour
    {
        public readonly List<SceneObject> children = new();

        protected override void Awake()
        {
            // The list is taken once, so children added later are neither hidden nor shown by this
            // component.
            foreach (var c in Transform.Children) children.Add(c.SceneObject);
        }

        protected override void OnEnable()
        {
            foreach (var c in children) if (c != null) c.SetActive(false);
            SceneLoaderBase.OnLoadProgressChange += OnProgress;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= OnProgress;

        void OnProgress(float percent)
        {
            // A report of zero or less leaves the children hidden; a normal switch first reports
            // 0.01, which is enough to show them.
            if (percent <= 0) return;
            foreach (var c in children) if (c != null) c.SetActive(true);
        }
    }
}

namespace ZEF
{
    using ZEF.SceneManagement;

    /// <summary>The game's scene switching by scene id.</summary>
    public sealed class SceneLoader : SceneLoaderBase
    {
        SceneLoader() { }

        static readonly RuntimeLocal<Hook> hook = new(() => new Hook());

        sealed class Hook
        {
            public Action<Scenes, Scenes>? handlers;
            /// <summary>
            /// True exactly while Relay is subscribed to the engine event, so that one scene change
            /// is relayed once.
            /// </summary>
            public bool hooked;
        }

        public static TransitionHandler? SwitchToScene(Scenes target, float fade_duration) =>
            SceneLoaderBase.SwitchToScene(target.ToString(), fade_duration);

        public static TransitionHandler? SwitchToScene(Scenes target, float fade_duration, LoadMode scene_load_mode) =>
            SceneLoaderBase.SwitchToScene(target.ToString(), fade_duration, scene_load_mode);

        public static TransitionHandler? SwitchToScene(Scenes target, TransitionMethod transition_type, float fade_duration, LoadMode scene_load_mode) =>
            SceneLoaderBase.SwitchToScene(target.ToString(), transition_type, fade_duration, scene_load_mode);

        /// <summary>The active scene as an id; None for the zero scene and any scene that is no member.</summary>
        public static Scenes GetCurrentScene() => Utils.ToEnum(GetCurrentSceneName(), Scenes.None);

        /// <summary>
        /// ShowInterstitial is read at this call, so assigning it later does not affect a
        /// transition already applied.
        /// </summary>
        public static TransitionHandler? SimulateTransition(Action? on_screen_obscured, bool show_ads, float override_duration = -1f) =>
            SceneLoaderBase.SimulateTransition(on_screen_obscured, show_ads ? ShowInterstitial : null, override_duration);

        /// <summary>Shows an interstitial advert; the ads module plugs its operation in here.</summary>
        public static Action? ShowInterstitial;

        /// <summary>(from, to) on every change of the active scene.</summary>
        public static event Action<Scenes, Scenes> OnSceneLoaded
        {
            add
            {
                var h = hook.Value;
                h.handlers += value;
                // Adding null to an empty list leaves handlers null, and then the engine event is
                // not hooked.
                if (!h.hooked && h.handlers is not null)
                {
                    Runtime.Current.Scenes.ActiveSceneChanged += Relay;
                    h.hooked = true;
                }
            }
            remove
            {
                var h = hook.Value;
                h.handlers -= value;
                // Removing the last handler makes the delegate null, which is the signal to unhook
                // Relay.
                if (h.hooked && h.handlers is null)
                {
                    Runtime.Current.Scenes.ActiveSceneChanged -= Relay;
                    h.hooked = false;
                }
            }
        }

        /// <summary>
        /// Names without a matching member become None: a change from "InitScene" to "MainMenu"
        /// arrives as (None, MainMenu). An exception from a handler is logged here and does not
        /// reach the code that raised the scene change.
        /// </summary>
        static void Relay(Scene? previous, Scene next)
        {
            var from = Utils.ToEnum(previous?.Name, Scenes.None);
            var to = Utils.ToEnum(next.Name, Scenes.None);
            try { hook.Value.handlers?.Invoke(from, to); }
            catch (Exception e) { Utils.LogException(e, "SceneLoader.OnSceneLoaded"); }
        }
    }
}
