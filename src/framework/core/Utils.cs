using ZEF.Utility;

namespace ZEF;

/// <summary>Shared small operations.</summary>
public static partial class Utils
{
    /// <summary>Logs a caught exception with a prefix that says who caught it.</summary>
    public static void LogException(Exception e, string prefix) => CatchedException.Log(prefix, e);
}

public static partial class Utils
{
    public static bool isEditor => Basement.EditorBridge.isEditor;
    public static Engine.DevicePlatform GetTargetPlatform() => Basement.EditorBridge.GetTargetPlatform();
    public static string GetApplicationBundle(Engine.DevicePlatform platform) => Basement.EditorBridge.GetApplicationBundle(platform);

    /// <summary>The member whose name equals <paramref name="value"/> ignoring case; the default on any failure.</summary>
    public static T ToEnum<T>(string? value, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        return defaultValue;
    }

    public static void Add<T>(ISet<string> set, T value) where T : struct, Enum => set.Add(value.ToString());

    public static float CalcMultiplier(float current, float target, float duration) =>
        duration == 0 ? 0 : MathF.Abs(target - current) / duration;

    public static float CalcMultiplier(System.Numerics.Vector3 current, System.Numerics.Vector3 target, float duration) =>
        duration == 0 ? 0 : System.Numerics.Vector3.Distance(current, target) / duration;

    const long LocalTimeMarker = long.MinValue; // bit 63
    const long TicksMask = (1L << 62) - 1;

    /// <summary>Stores the current time under a key (UTC ticks with the local-time marker bit) and asks for a flush.</summary>
    public static void SetCurrentTimeToPref(string prefKey)
    {
        long packed = LocalTimeMarker | (DateTime.UtcNow.Ticks & TicksMask);
        Engine.KeyValueStore.SetString(prefKey, packed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        NextFrameCall.SavePrefs();
    }

    public static bool HasTimePassed(string prefKey, int days, bool defVal) => HasTimePassed(prefKey, TimeSpan.FromDays(days), defVal);

    /// <summary>Whether now is later than the stored time plus the delay; <paramref name="defVal"/> when nothing readable is stored.</summary>
    public static bool HasTimePassed(string prefKey, TimeSpan delay, bool defVal)
    {
        if (!Engine.KeyValueStore.HasKey(prefKey)) return defVal;
        var text = Engine.KeyValueStore.GetString(prefKey, "");
        if (string.IsNullOrEmpty(text) || !long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var packed))
            return defVal;
        long ticks = packed & TicksMask;
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return defVal;
        var stored = new DateTime(ticks, DateTimeKind.Utc).ToLocalTime();
        try { return DateTime.Now > stored + delay; }
        catch (ArgumentOutOfRangeException) { return defVal; }
    }

    /// <summary>
    /// Removes numeric character references ("&amp;#233;"). A "&amp;#" without a closing ";" is left
    /// as it is, with the rest of the text, so a truncated download loses nothing.
    /// </summary>
    public static string UnencodeHtml(string str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var sb = new System.Text.StringBuilder(str.Length);
        int i = 0;
        while (i < str.Length)
        {
            int start = str.IndexOf("&#", i, StringComparison.Ordinal);
            if (start < 0) { sb.Append(str, i, str.Length - i); break; }
            int end = str.IndexOf(';', start + 2);
            if (end < 0) { sb.Append(str, i, str.Length - i); break; }
            sb.Append(str, i, start - i);
            i = end + 1;
        }
        return sb.ToString();
    }

    public static void ShuffleThis<T>(IList<T> list)
    {
        for (int n = list.Count; n >= 2; n--)
        {
            int i = Engine.Rng.Range(0, n);
            (list[n - 1], list[i]) = (list[i], list[n - 1]);
        }
    }

    public static string ConvertToString<T>(IList<T> list)
    {
        var sb = new System.Text.StringBuilder().Append("Length = ").Append(list.Count).Append('\n');
        for (int i = 0; i < list.Count; i++) sb.Append(i).Append(":\t").Append(list[i]).Append('\n');
        return sb.ToString();
    }

    public static string ConvertToString<TKey, TValue>(IDictionary<TKey, TValue> dictionary)
    {
        var sb = new System.Text.StringBuilder().Append("Length = ").Append(dictionary.Count).Append('\n');
        foreach (var kv in dictionary) sb.Append(kv.Key).Append(":\t").Append(kv.Value).Append('\n');
        return sb.ToString();
    }
}
