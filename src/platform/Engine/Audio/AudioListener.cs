namespace Engine;

/// <summary>The ears of the game: master volume and a pause of every sound at once.</summary>
public static class AudioListener
{
    /// <summary>Master volume, 0..1; sources with <see cref="AudioSource.IgnoreListenerVolume"/> are not scaled.</summary>
    public static float Volume
    {
        get => AudioSystem.Current.ListenerVolume;
        set => AudioSystem.Current.ListenerVolume = value;
    }

    /// <summary>
    /// Holds every source where it is, except those with <see cref="AudioSource.IgnoreListenerPause"/>.
    /// Paused this way a source still reports <see cref="AudioSource.IsPlaying"/>.
    /// </summary>
    public static bool Pause
    {
        get => AudioSystem.Current.ListenerPaused;
        set => AudioSystem.Current.ListenerPaused = value;
    }
}

/// <summary>
/// Marks where the game is heard from (usually the camera). Sounds are heard while at least
/// one listener is enabled on an active object; without one they play on silently, so time,
/// ends and the sound log behave the same.
/// </summary>
public sealed class AudioListenerComponent : Behaviour
{
    internal protected override void OnActiveAndEnabledChanged(bool value)
    {
        var system = Runtime.Current.GetSystem<AudioSystem>();
        if (value) system.AddListener(this);
        else system.RemoveListener(this);
    }
}
