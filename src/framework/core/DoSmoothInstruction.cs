/*
 * Two small behaviours and an enumerator that animates a value. DoSmoothInstruction is stepped by
 * calling MoveNext once per frame: it moves the current value towards the target, hands it to the
 * change callback, then either ends, repeats or turns round. The chained setters adjust it before
 * the first step. DestroyWithDelay and EndlessRotation stand apart from it and act on the object
 * that carries them.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace ZEF;

/// <summary>A frame-stepped linear animation of a number (kept in x) or a vector, at a constant speed.</summary>
public sealed class DoSmoothInstruction : IEnumerator
{
    public Vector3 startValue;
    public Vector3 current;
    public Vector3 target;
    /// <summary>
    /// Speed in units per second, distance divided by duration: 0 to 10 over 2 seconds gives 5, so
    /// a 0.1 second frame moves 0.5. It stays 0 when the duration is not positive; the value then
    /// starts at the target and the first step reports it.
    /// </summary>
    public readonly float multiplier;
    public readonly bool likeVector;
    public bool unscaledTime;
    /// <summary>
    /// Repeats still to come after the current play; negative repeats without end.
    /// </summary>
    public int loopCount;
    public bool likeYoyo;
    public Action? complete;
    public Action<float>? changeFloat;
    public Action<Vector3>? changeVector;

    public DoSmoothInstruction(float current, float target, float duration, Action<float> onChange)
    {
        startValue = new Vector3(current, 0, 0);
        this.target = new Vector3(target, 0, 0);
        changeFloat = onChange;
        if (duration > 0)
        {
            this.current = startValue;
            multiplier = MathF.Abs(target - current) / duration;
        }
        else this.current = this.target;
    }

    public DoSmoothInstruction(Vector3 current, Vector3 target, float duration, Action<Vector3> onChange)
    {
        startValue = current;
        this.target = target;
        changeVector = onChange;
        if (duration > 0)
        {
            this.current = current;
            multiplier = Vector3.Distance(current, target) / duration;
            likeVector = true;
        }
        else this.current = target;
    }

    public DoSmoothInstruction OnComplete(Action complete)
    {
        this.complete += complete;
        return this;
    }

    public DoSmoothInstruction SetUnscaleTime(bool unscale)
    {
        unscaledTime = unscale;
        return this;
    }

    /// <summary>0 and 1 mean one play, 3 three plays, -1 endless.</summary>
    public DoSmoothInstruction SetLoop(int loopCount, bool likeYoyo)
    {
        // Turns plays into repeats: 3 is stored as 2, 1 as 0, while 0 and -1 pass through.
        this.loopCount = loopCount > 0 ? loopCount - 1 : loopCount;
        this.likeYoyo = likeYoyo;
        return this;
    }

    /// <summary>Runs from the given target back to the given start. Loops start from that target too.</summary>
    public DoSmoothInstruction From()
    {
        (current, target) = (target, current);
        // The speed needs no change because the distance is the same both ways. Call it before the
        // first step, as it swaps the value reached so far.
        startValue = current;
        return this;
    }

    public object? Current => null;

    public bool MoveNext()
    {
        if (multiplier != 0)
        {
            float step = (unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * multiplier;
            if (likeVector) current = Mathx.MoveTowards(current, target, step);
            else current.X = Mathx.MoveTowards(current.X, target.X, step);
        }
        changeFloat?.Invoke(current.X);
        changeVector?.Invoke(current);
        // Within about 0.00001 units counts as arrived. The callbacks above have already run, so
        // the final value is delivered before completion.
        if (Vector3.DistanceSquared(current, target) >= 1e-10f) return true;
        if (loopCount == 0)
        {
            complete?.Invoke();
            return false;
        }
        if (likeYoyo)
        {
            // The end just reached becomes the new start: after 0 to 10, the next leg runs 10 to
            // 0.
            target = startValue;
            startValue = current;
        }
        else current = startValue;
        // Only positive counts go down, so -1 never reaches the 0 that ends the run.
        if (loopCount > 0) loopCount--;
        return true;
    }

    public void Reset() { }
}

/// <summary>Destroys its own object a few scaled seconds after it starts.</summary>
public sealed class DestroyWithDelay : Behaviour
{
    public float seconds = 3f;

    protected override void Start() => OnStart();

    public void OnStart() => EngineObject.Destroy(SceneObject, seconds);
}

/// <summary>Turns its object by a fixed rotation every frame.</summary>
public sealed class EndlessRotation : Behaviour
{
    public Vector3 current_speed = new(0, 0, 1);
    public Quaternion rotate_per_frame = Quaternion.Identity;

    public Vector3 speed
    {
        get => current_speed;
        // The rotation is cached, so set the speed here; writing current_speed directly has no
        // effect after Awake.
        set { current_speed = value; rotate_per_frame = Mathx.Euler(value); }
    }

    protected override void Awake() => rotate_per_frame = Mathx.Euler(current_speed);

    protected override void Update() => Transform.LocalRotation *= rotate_per_frame;
}
