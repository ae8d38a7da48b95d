using System.Reflection;
using Engine;

/// <summary>
/// How the map reaches the game's sound components and the framework's music: by the names they
/// are published under, looked up when first needed. The map is built and tested while those
/// pieces are still arriving, so a missing piece degrades to a plain one-shot of the clip (effects)
/// or a logged warning (music) instead of a failure.
/// </summary>
internal static class MapSounds
{
    // The effects the map plays, "Other" group: 1 = the menu button, 2 = the house choice.
    static readonly string[] otherEffects = { "", "buttons", "choose", "start" };

    /// <summary>Plays effect <paramref name="nomSound"/> of group <paramref name="group"/> through the host's effects component.</summary>
    public static void Effect(SceneObject? host, string group, int nomSound)
    {
        if (host is null)
        {
            Log.Warning($"Map: no sound host for effect {group} {nomSound}");
            return;
        }
        var effects = FindComponent(host, "All_Other_Sounds_Controller");
        var method = effects?.GetType().GetMethod("StartSoundForScene", new[] { typeof(string), typeof(int), typeof(float) });
        if (method is not null)
        {
            method.Invoke(effects, new object[] { group, nomSound, 0f });
            return;
        }
        // No effects component yet: play the clip itself, so the child still hears the tap.
        if (group != "Other" || nomSound < 1 || nomSound >= otherEffects.Length) return;
        var clip = Resources.Load<AudioClip>("Sounds/NonLanguage/" + otherEffects[nomSound]);
        if (clip is null)
        {
            Log.Warning($"Map: effect clip '{otherEffects[nomSound]}' not found");
            return;
        }
        var source = host.GetComponent<AudioSource>() ?? host.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
    }

    /// <summary>Starts the map's music through the framework's audio controller, when there is one.</summary>
    public static void Music(string clipName, float volume, bool loop)
    {
        var controller = FindType("ZEF.Audio.AudioController") ?? FindType("ZEF.AudioController") ?? FindType("AudioController");
        var play = controller?.GetMethod("PlayMusic", BindingFlags.Public | BindingFlags.Static, new[] { typeof(string), typeof(float), typeof(bool) });
        if (play is null)
        {
            Log.Warning($"Map: no audio controller to play the music '{clipName}'");
            return;
        }
        play.Invoke(null, new object[] { clipName, volume, loop });
    }

    static Component? FindComponent(SceneObject host, string typeName)
    {
        foreach (var c in host.Components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    static Type? FindType(string fullName)
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a.GetType(fullName) is { } t) return t;
        return null;
    }
}
