using System.Numerics;
using Engine;

/// <summary>Camera size and place for the screen's shape: 16:10 and 4:3 get their own; 16:9 and 3:2 keep the scene's.</summary>
public sealed class CameraControllerAspect : Behaviour
{
    public Camera? _camera;
    public float cameraSize, camPosX, camPosY, camPosZ;
    // The x in these four names is the Cyrillic letter, as the scenes spell them.
    public float cameraSize_16х10, camPosX_16х10, camPosY_16х10, camPosZ_16х10;

    protected override void Awake()
    {
        var camera = _camera ?? GetComponent<Camera>() ?? Camera.Main;
        if (camera is null) return;
        float aspect = camera.Aspect;
        if (aspect >= 1.7f || (aspect >= 1.5f && aspect < 1.6f)) return;
        if (aspect >= 1.6f)
        {
            camera.OrthographicSize = cameraSize_16х10;
            camera.Transform.Position = new Vector3(camPosX_16х10, camPosY_16х10, camPosZ_16х10);
        }
        else
        {
            camera.OrthographicSize = cameraSize;
            camera.Transform.Position = new Vector3(camPosX, camPosY, camPosZ);
        }
    }
}

/// <summary>Shrinks one object a little on narrow (4:3-like) screens.</summary>
public sealed class For_3x4 : Behaviour
{
    public SceneObject? All_Scale;

    protected override void Start()
    {
        var camera = Camera.Main;
        if (All_Scale is null || camera is null) return;
        if (camera.PixelWidth / (float)camera.PixelHeight < 1.4f) All_Scale.Transform.LocalScale = new Vector3(0.8f, 0.9f, 1f);
    }
}

/// <summary>A button that pops (grows past its size, then settles) when it appears.</summary>
public sealed class Clicked_button_1 : Behaviour
{
    public bool click;
    public bool statusMove;
    public float timer = 4f;

    // Depth stays 1: a flat zero depth would leave the button with no inverse for hit tests, so it could not be pressed.
    static readonly Vector3 popped = new(1.3f, 1.2f, 1f), rest = new(1f, 1f, 1f);

    protected override void Update()
    {
        if (!click) return;
        float dt = Time.DeltaTime;
        if (statusMove) timer -= 6f * dt;
        var goal = timer > 2f ? popped : rest;
        Transform.LocalScale = Vector3.Lerp(Transform.LocalScale, goal, Math.Min(10f * dt, 1f));
        if (timer <= 0f) statusMove = false;
    }
}
