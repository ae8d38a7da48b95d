using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Sdk.Android;

/// <summary>
/// Desktop stand-in for the bridge to Android classes: the few classes the framework calls are
/// answered here; any other class name fails as an unknown class does on a device.
/// </summary>
public class AndroidJavaObject
{
    internal readonly object? value;

    internal AndroidJavaObject(object? value) => this.value = value;

    /// <summary>Calls an instance method of the wrapped object.</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        if (value is LocaleStandIn locale && method == "getDisplayLanguage")
            return (T)(object)locale.DisplayLanguage((args.Length > 0 ? args[0] as AndroidJavaObject : null)?.value as LocaleStandIn);
        throw new MissingMethodException(ClassName, method);
    }

    protected virtual string ClassName => value?.GetType().Name ?? "null";
}

public sealed class AndroidJavaClass : AndroidJavaObject
{
    public const string LocaleClass = "java/util/Locale";
    public const string VibratorClass = "zaz.oravovozav.urazadodurezido.Rivudezid";

    public AndroidJavaClass(string className) : base(null)
    {
        if (className != LocaleClass && (className != VibratorClass || !Vibrator.Installed))
            throw new TypeLoadException("class not found: " + className);
        Name = className;
    }

    public string Name { get; }
    protected override string ClassName => Name;

    public void CallStatic(string method, params object?[] args) => _ = Dispatch(method, args);

    public T? CallStatic<T>(string method, params object?[] args) => (T?)Dispatch(method, args);

    public T? GetStatic<T>(string field)
    {
        if (Name == LocaleClass && field == "US") return (T)(object)new AndroidJavaObject(LocaleStandIn.US);
        throw new MissingFieldException(Name, field);
    }

    object? Dispatch(string method, object?[] args)
    {
        if (Name == LocaleClass && method == "getDefault")
            return new AndroidJavaObject(LocaleStandIn.Default());
        if (Name == VibratorClass)
        {
            switch (method)
            {
                case "Vibrate" when args.Length == 1 && args[0] is long ms:
                    Vibrator.Vibrate(ms);
                    return null;
                case "VibratePattern" when args.Length == 1 && args[0] is long[] pattern:
                    Vibrator.VibratePattern(pattern);
                    return null;
                case "Stop" when args.Length == 0:
                    Vibrator.Stop();
                    return null;
            }
        }
        throw new MissingMethodException(Name, method);
    }
}

/// <summary>The device locale, read from the engine's idea of the desktop language.</summary>
internal sealed class LocaleStandIn(SystemLanguage language)
{
    public static readonly LocaleStandIn US = new(SystemLanguage.English);
    public static LocaleStandIn Default() => new(Device.SystemLanguage);

    public SystemLanguage Language { get; } = language;

    /// <summary>The language's name in English (the only display locale the framework asks for).</summary>
    public string DisplayLanguage(LocaleStandIn? inLocale)
    {
        if (Language != SystemLanguage.Unknown) return Language.ToString();
        // The engine could not place the desktop language: the process culture may still know it.
        var c = CultureInfo.CurrentUICulture;
        return c.Name.Length == 0 ? "English" : new CultureInfo(c.TwoLetterISOLanguageName).EnglishName;
    }
}

/// <summary>
/// The vibration plug-in on the desktop: every request is logged, and a short shake of the main
/// camera stands for the buzz in a window (nothing visible when headless).
/// </summary>
public static class Vibrator
{
    static readonly RuntimeLocal<bool> installed = new(() => true);

    /// <summary>Whether the plug-in is present; a device without it (false) fails to find the class.</summary>
    public static bool Installed { get => installed.Value; set => installed.Value = value; }

    public static void Vibrate(long milliseconds)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Vibrate {milliseconds} ms"));
        Shake(milliseconds / 1000f);
    }

    public static void VibratePattern(long[] pattern)
    {
        Log.Info("VibratePattern " + string.Join(",", pattern.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        long on = 0;
        for (int i = 1; i < pattern.Length; i += 2) on += Math.Max(0, pattern[i]);
        Shake(on / 1000f);
    }

    public static void Stop() => Log.Info("Vibrate stop");

    static void Shake(float seconds)
    {
        if (!Runtime.TryGetCurrent(out var rt) || rt.Backend.IsHeadless) return;
        var cam = Camera.Main;
        if (cam is null || seconds <= 0) return;
        Tweens.ShakePosition(cam.Transform, new Vector3(0.08f, 0.08f, 0), Math.Clamp(seconds, 0.05f, 0.5f), 12);
    }
}
