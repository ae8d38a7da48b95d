using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Where mixed sound goes: a stereo float stream that asks for fixed-size buffers. Kept behind
/// an interface so the feeding loop is tested without a sound card.
/// </summary>
internal interface ISoundDevice
{
    /// <summary>Opens the device and its stream; false when there is none (the game then goes on silently).</summary>
    bool Open(int sampleRate, int bufferFrames);
    /// <summary>True when the stream has room for one more buffer.</summary>
    bool WantsBuffer();
    /// <summary>Queues one buffer of interleaved stereo samples (bufferFrames × 2).</summary>
    void Submit(float[] stereo, int frames);
    void Close();
}

/// <summary>The sound card through raylib: one audio stream of 32-bit float stereo, fed from the main loop.</summary>
internal sealed class RaylibSoundDevice : ISoundDevice
{
    AudioStream stream;
    bool deviceOpen, streamOpen;

    public bool Open(int sampleRate, int bufferFrames)
    {
        try
        {
            Raylib.InitAudioDevice();
            deviceOpen = true;
            if (!Raylib.IsAudioDeviceReady()) { Close(); return false; }
            Raylib.SetAudioStreamBufferSizeDefault(bufferFrames);
            stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream)) { Close(); return false; }
            streamOpen = true;
            Raylib.PlayAudioStream(stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No native library for this machine: the same as having no device.
            deviceOpen = false;
            return false;
        }
    }

    public bool WantsBuffer() => streamOpen && Raylib.IsAudioStreamProcessed(stream);

    public unsafe void Submit(float[] stereo, int frames)
    {
        fixed (float* p = stereo) Raylib.UpdateAudioStream(stream, p, frames);
    }

    public void Close()
    {
        if (streamOpen)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streamOpen = false;
        }
        if (deviceOpen)
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            deviceOpen = false;
        }
    }
}
