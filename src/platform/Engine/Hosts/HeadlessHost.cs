namespace Engine;

/// <summary>
/// Runs the engine without a window on a manual clock: each step is exactly 1/60 s unless told
/// otherwise, so tests and benchmarks see the same frames every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    double realtime;

    public HeadlessHost(RuntimeOptions options)
    {
        Backend = new HeadlessBackend(options.ScreenWidth, options.ScreenHeight);
        Runtime = new Runtime(options, Backend);
    }

    public Runtime Runtime { get; }
    public HeadlessBackend Backend { get; }
    public float FrameDelta { get; set; } = 1f / 60f;

    /// <summary>Loads the first scene; its objects wake and the start-up hooks run.</summary>
    public HeadlessHost Boot()
    {
        Runtime.Start();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Runtime.IsQuitting; i++)
        {
            realtime += FrameDelta;
            Runtime.Frame(FrameDelta, realtime);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-6);
        Step(Math.Max(frames, 0));
    }

    public void Dispose()
    {
        if (!Runtime.IsQuitting) Runtime.Quit();
        Runtime.Dispose();
    }
}
