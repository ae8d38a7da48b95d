namespace Engine;

/// <summary>
/// The graphics quality levels the player can pick. Only the level is kept here, for the
/// runtime's lifetime; storing the player's choice belongs to whoever offers it.
/// </summary>
public static class QualitySettings
{
    public const int DefaultLevel = 2;

    static readonly string[] names = { "Low", "Medium", "High" };

    public static IReadOnlyList<string> Names => names;

    public static int Level => PlatformState.Current.QualityLevel;

    /// <summary>
    /// Sets the level, clamped to the known levels. <paramref name="applyExpensiveChanges"/> tells
    /// listeners whether costly changes (textures, anti-aliasing) may be made now or later.
    /// <see cref="Changed"/> is raised only when the level actually changes.
    /// </summary>
    public static void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        var state = PlatformState.Current;
        int level = Math.Clamp(index, 0, names.Length - 1);
        if (level != index) Log.Warning($"QualitySettings: level {index} is out of range 0..{names.Length - 1}; using {level}");
        if (level == state.QualityLevel) return;
        state.QualityLevel = level;
        try { state.QualityChanged?.Invoke(level, applyExpensiveChanges); }
        catch (Exception e) { Log.Exception(e, "quality level listener"); }
    }

    /// <summary>Raised with the new level and the expensive-changes flag. Listeners last as long as the runtime.</summary>
    public static event Action<int, bool>? Changed
    {
        add => PlatformState.Current.QualityChanged += value;
        remove => PlatformState.Current.QualityChanged -= value;
    }
}
