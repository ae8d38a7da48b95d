namespace Engine.Desktop;

/// <summary>
/// Plays the engine's sounds on the sound card. The engine's clock stays in charge: sources
/// move with it (<see cref="AudioSystem"/>), and at the end of every frame this mixes what they
/// play (<see cref="AudioMixer"/>) into whatever buffers the device has room for. Without a
/// device it logs one warning and does nothing, and the game goes on silently.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    public const int SampleRate = 44100;
    /// <summary>Frames per device buffer: about 46 ms, two of them queued, so a slow frame does not starve the device.</summary>
    public const int BufferFrames = 2048;

    readonly ISoundDevice device;
    readonly AudioSystem system;
    readonly float[] buffer = new float[BufferFrames * 2];
    bool open;

    DesktopAudio(Runtime runtime, ISoundDevice device)
    {
        this.device = device;
        system = runtime.GetSystem<AudioSystem>();
        bool ok;
        try { ok = device.Open(SampleRate, BufferFrames); }
        catch (Exception e)
        {
            Log.Exception(e, "opening the audio device");
            ok = false;
        }
        if (!ok)
        {
            Log.Warning("no audio device: the game goes on silently");
            return;
        }
        open = true;
    }

    /// <summary>True while sounds go to a device.</summary>
    public bool IsOpen => open;

    /// <summary>
    /// Opens the sound device for a runtime and keeps it fed at the end of every frame; it closes
    /// when the runtime is disposed. The one call a desktop host makes, after creating its runtime.
    /// </summary>
    public static DesktopAudio Start(Runtime runtime) => Start(runtime, new RaylibSoundDevice());

    internal static DesktopAudio Start(Runtime runtime, ISoundDevice device)
    {
        var audio = new DesktopAudio(runtime, device);
        runtime.GetSystem<DesktopAudioFeeder>().Audio = audio;
        runtime.OnDispose(audio.Stop);
        return audio;
    }

    /// <summary>Mixes into every buffer the device has room for. Called at the end of each frame.</summary>
    public void Update()
    {
        if (!open) return;
        try
        {
            // At most the two queued buffers; more would only run the mix ahead of the engine.
            for (int i = 0; i < 2 && device.WantsBuffer(); i++)
            {
                AudioMixer.Mix(system, buffer, SampleRate);
                device.Submit(buffer, BufferFrames);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "audio output; the game goes on silently");
            Stop();
        }
    }

    /// <summary>Closes the device; sources keep playing silently on the engine's clock.</summary>
    public void Stop()
    {
        if (!open) return;
        open = false;
        try { device.Close(); }
        catch (Exception e) { Log.Exception(e, "closing the audio device"); }
    }

    public void Dispose() => Stop();
}

/// <summary>Feeds the device once the frame's sounds have been started and stopped.</summary>
internal sealed class DesktopAudioFeeder : IFrameSystem
{
    static readonly FramePhase[] phases = { FramePhase.EndOfFrame };
    public DesktopAudio? Audio { get; set; }
    public IEnumerable<FramePhase> Phases => phases;
    public void Run(FramePhase phase) => Audio?.Update();
}
