using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ZEF.SceneManagement
{
    /// <summary>Fills its image with the load progress of the transition.</summary>
    public class LoadingIndicator : Behaviour
    {
        public Image? indicator;

        protected override void Awake() => indicator = GetComponent<Image>();

        protected override void OnEnable()
        {
            if (indicator is not null) indicator.FillAmount = 0;
            SceneLoaderBase.OnLoadProgressChange += UpdateIndicator;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= UpdateIndicator;

        public void UpdateIndicator(float progress)
        {
            if (indicator is not null) indicator.FillAmount = progress;
        }
    }

    /// <summary>Writes the load progress as a percentage with one decimal place.</summary>
    public class LoadingPercent : Behaviour
    {
        public Text? percent_field;

        protected override void Awake() => percent_field = GetComponent<Text>();

        protected override void OnEnable()
        {
            if (percent_field is not null) percent_field.Value = "";
            SceneLoaderBase.OnLoadProgressChange += UpdatePercent;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= UpdatePercent;

        public void UpdatePercent(float percent)
        {
            if (percent_field is not null) percent_field.Value = percent.ToString("P1", CultureInfo.CurrentCulture);
        }
    }

    /// <summary>Grows a bar anchored at the left edge to the full width as loading proceeds.</summary>
    public class LoadingProgressRect : Behaviour
    {
        public RectTransform? transform;

        protected override void Awake() => transform = RectTransform.Of(SceneObject);

        protected override void OnEnable()
        {
            if (transform is not null) transform.AnchorMax = new Vector2(0, 1);
            SceneLoaderBase.OnLoadProgressChange += OnLoadProgressChange;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= OnLoadProgressChange;

        public void OnLoadProgressChange(float percent)
        {
            if (transform is not null) transform.AnchorMax = new Vector2(percent, 1);
        }
    }
}

namespace ZEF
{
    using Engine.UI;
    using ZEF.SceneManagement;

    /// <summary>A button that switches to a scene when clicked.</summary>
    public class GoToSceneButton : PointerClickBase
    {
        public string safeTarget = "";
        public bool resetGameMode;
        public Scenes target;

        public override void Click(PointerEventData eventData)
        {
            // Resetting the analytics game mode belongs to the analytics module, when there is one.
            SceneLoaderBase.SwitchToScene(string.IsNullOrEmpty(safeTarget) ? target.ToString() : safeTarget, -1f);
        }
    }
}
