/*
 * Advances scaled, unscaled and real time once per frame and offers the values to game code.
 * Runtime.Frame calls Advance before its other steps, so the rest of that frame reads the same
 * deltas and totals. Time holds no state: its properties go to the current runtime's Clock and
 * throw when no runtime is running.
 */
namespace Engine;

/// <summary>The frame clock of one runtime. Hosts advance it; game code reads it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    float timeScale = 1f;

    public double GameTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double RealtimeSinceStartup { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public double SceneLoadTime { get; internal set; }
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            // NaN needs its own test, because NaN < 0 is false. A rejected value leaves the old
            // scale in force.
            if (float.IsNaN(value) || value < 0) { Log.Error($"Time scale {value} is out of range; it must be 0 or more"); return; }
            timeScale = value;
        }
    }

    internal void Advance(float unscaledDelta, double realtime)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        // The cap comes before scaling: with the default limit, a 0.5 s frame at scale 2 gives an
        // unscaled delta of 1/3 and a DeltaTime of 2/3.
        UnscaledDeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime += UnscaledDeltaTime;
        GameTime += DeltaTime;
        // Follows the host's reading without the cap, but does not go back when a lower one
        // arrives.
        RealtimeSinceStartup = Math.Max(RealtimeSinceStartup, realtime);
        FrameCount++;
    }
}

/// <summary>Time as game code sees it: scaled and unscaled, in seconds.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;

    /// <summary>Scaled seconds since start-up.</summary>
    public static float GameTime => (float)C.GameTime;
    public static double GameTimeAsDouble => C.GameTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static double RealtimeSinceStartupAsDouble => C.RealtimeSinceStartup;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static int FrameCount => C.FrameCount;
    /// <summary>
    /// Subtracts as doubles and narrows only the difference, which keeps precision late in a long
    /// session. It stands still while the time scale is 0.
    /// </summary>
    public static float TimeSinceSceneLoad => (float)(C.GameTime - C.SceneLoadTime);
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float MaximumDeltaTime { get => C.MaximumDeltaTime; set => C.MaximumDeltaTime = value; }

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
