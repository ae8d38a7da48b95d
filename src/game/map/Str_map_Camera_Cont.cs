using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// The map camera: sideways scrolling on narrow screens up to an edge marker, and the glide
/// between the menu view (up in the sky) and the map view (on the houses).
/// </summary>
public sealed class Str_map_Camera_Cont : Behaviour
{
    static readonly RuntimeLocal<Str_map_Camera_Cont?> instance = new(() => null);
    public static Str_map_Camera_Cont? Instance => instance.Value;

    /// <summary>Edge markers: scrolling one way stops once <see cref="bark2"/> is in view, the other way <see cref="bark3"/>.</summary>
    public SceneObject? bark2, bark3;
    public SceneObject? Par_stars;
    public SceneObject? posCameraDown, posCameraUp;
    public float speedMoveCamR, speedMoveCamL;
    /// <summary>0 idle, 1 and 2 scroll, 3 glide to the map view, 4 glide to the menu view.</summary>
    public int rightOrLeft;
    /// <summary>The screen is narrow (under 1.4 wide for 1 high): only then may it scroll sideways.</summary>
    public bool step_Mo;

    const float GlideSeconds = 1.5f;
    static readonly Quaternion mapTilt = Mathx.Euler(new Vector3(-1, 0, 0));

    Tween? glide;

    protected override void Awake()
    {
        instance.Value = this;
        var camera = GetComponent<Camera>() ?? Camera.Main;
        step_Mo = camera is not null && camera.PixelWidth / (float)camera.PixelHeight < 1.4f;
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }

    /// <summary>Asks for a camera motion: scrolling (1, 2) only on narrow screens, the view glides (3, 4) on any.</summary>
    public void Move_Camera(int nomStep)
    {
        if (nomStep is 3 or 4 || step_Mo) rightOrLeft = nomStep;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        switch (rightOrLeft)
        {
            case 1:
                if (!Visible(bark2)) Transform.Position += new Vector3(speedMoveCamR * dt, 0, 0);
                break;
            case 2:
                if (!Visible(bark3)) Transform.Position += new Vector3(speedMoveCamL * dt, 0, 0);
                break;
            case 3:
                GlideTo(posCameraDown, mapTilt, dt);
                break;
            case 4:
                GlideTo(posCameraUp, Quaternion.Identity, dt);
                break;
        }
    }

    // A fresh move from where the camera is, every frame: the camera eases in and then holds its
    // place. The previous move is dropped first; it would be overwritten by the newer one anyway.
    // Once there, the camera is put exactly on its point and no more moves are made, so a map left
    // open makes no new tween every frame.
    void GlideTo(SceneObject? point, Quaternion tilt, float dt)
    {
        if (point is null) return;
        var goal = point.Transform.Position;
        if (Vector3.DistanceSquared(Transform.Position, goal) < 1e-6f && MathF.Abs(Quaternion.Dot(Transform.Rotation, tilt)) > 0.999999f)
        {
            if (glide is null) return;
            glide.Kill();
            glide = null;
            Transform.Position = goal;
            Transform.Rotation = tilt;
            if (Par_stars is not null) Par_stars.Transform.Rotation = tilt;
            return;
        }
        glide?.Kill();
        glide = Tweens.Move(Transform, goal, GlideSeconds);
        var turned = Quaternion.Slerp(Transform.Rotation, tilt, Math.Min(dt, 1f));
        Transform.Rotation = turned;
        if (Par_stars is not null) Par_stars.Transform.Rotation = turned;
    }

    static bool Visible(SceneObject? marker) => marker?.GetComponent<Renderer>() is { IsVisible: true };
}
