using System.Numerics;
using Engine;
using Engine.Tweening;

namespace BedtimeVillage.Demo;

/// <summary>
/// The engine demo's draggable moon: it follows the pointer while held, glides home when let
/// go, and sends the sleepy star to sleep while it rests in the cloud.
/// </summary>
public sealed class DemoDraggable : Behaviour
{
    public Animator? Sleeper;
    Vector3 home;

    protected override void Awake() => home = Transform.Position;

    void OnPress() => Tweens.Kill(Transform);

    void OnDrag(Vector2 world) => Transform.Position = new Vector3(world, home.Z);

    void OnRelease()
    {
        if (Sleeper != null && Sleeper.GetInteger("sleep") == 1) return; // it stays in the cloud
        Tweens.Move(Transform, home, 0.8f).SetEase(Ease.OutBack);
    }

    void OnTriggerEnter2D(Collider2D other) => Sleeper?.SetInteger("sleep", 1);

    void OnTriggerExit2D(Collider2D other) => Sleeper?.SetInteger("sleep", 0);
}
