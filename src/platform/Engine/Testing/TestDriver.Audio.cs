namespace Engine.Testing;

/// <summary>Reads of the sound log: what started, stopped and finished, and what plays now.</summary>
public sealed partial class TestDriver
{
    AudioSystem AudioSystem => Runtime.GetSystem<AudioSystem>();

    /// <summary>Every sound event since the start or the last <see cref="ClearSoundLog"/>, oldest first.</summary>
    public IReadOnlyList<SoundEvent> SoundLog => AudioSystem.SoundLog.ToList();

    /// <summary>Names of the clips started, in order (one-shots included).</summary>
    public IReadOnlyList<string> SoundsStarted =>
        AudioSystem.SoundLog.ToList().Where(e => e.Kind == SoundEventKind.Started).Select(e => e.Clip).ToList();

    /// <summary>Whether a clip of this name (ignoring case) is playing or paused on an enabled source.</summary>
    public bool IsSoundPlaying(string clipName) => AudioSystem.IsPlaying(clipName);

    public TestDriver ClearSoundLog()
    {
        AudioSystem.SoundLog.Clear();
        return this;
    }
}
