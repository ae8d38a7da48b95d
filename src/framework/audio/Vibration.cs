using Engine;
using Sdk.Android;

namespace ZEF;

/// <summary>
/// Makes the device vibrate through the vibration plug-in, and keeps the user's choice
/// ("vibroEnabled", 1 on by default). Only Android vibrates; a missing or failing plug-in is
/// logged once and vibration then stays off for the rest of the process.
/// </summary>
public static class Vibration
{
    public const string native_android_class_name = "zaz.oravovozav.urazadodurezido.Rivudezid";
    public const string settings_enabled = "vibroEnabled";
    public const int code_invalid = -5;
    public const int code_unknown = -1;
    public const int code_disabled = 0;
    public const int code_enabled = 1;

    sealed class State
    {
        public AndroidJavaClass? native_android_class;
        public int valid_state = code_unknown;
        public SafeEvent<Action<bool>>? onVibroEnabled;
    }

    static readonly RuntimeLocal<State> state = new(() => new State());
    static State S => state.Value;

    /// <summary>The state code now (−1 unread, 0 off, 1 on, −5 plug-in unusable).</summary>
    public static int valid_state => S.valid_state;

    /// <summary>A failing listener is logged and the others still run.</summary>
    public static event Action<bool> OnVibroEnabled
    {
        add => S.onVibroEnabled += value;
        remove => S.onVibroEnabled -= value;
    }

    public static bool IsAllowPlatform(DevicePlatform platform) => platform == DevicePlatform.Android;

    static void ReadSetting()
    {
        if (S.valid_state == code_unknown) S.valid_state = KeyValueStore.GetInt(settings_enabled, 1);
    }

    public static bool IsEnabled()
    {
        ReadSetting();
        return S.valid_state == code_enabled;
    }

    public static void SetEnabled(bool enabled, bool save_settings)
    {
        if (save_settings)
        {
            KeyValueStore.SetInt(settings_enabled, enabled ? 1 : 0);
            NextFrameCall.SavePrefs();
        }
        if (S.valid_state != code_invalid) S.valid_state = enabled ? code_enabled : code_disabled;
        S.onVibroEnabled?.Invoke(enabled);
    }

    public static void Vibrate(long milliseconds) => CallNative("Vibrate", milliseconds);
    public static void VibratePattern(long[] pattern) => CallNative("VibratePattern", new object?[] { pattern });
    public static void Cancel() => CallNative("Stop");

    static void CallNative(string nameMethod, params object?[] args)
    {
        if (!IsAllowPlatform(Device.Platform)) return;
        ReadSetting();
        var s = S;
        if (s.valid_state != code_enabled) return;
        try
        {
            if (s.native_android_class is null)
            {
                s.native_android_class = new AndroidJavaClass(native_android_class_name);
                if (s.native_android_class is null)
                {
                    s.valid_state = code_invalid;
                    return;
                }
            }
            s.native_android_class.CallStatic(nameMethod, args);
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Vibration: " + native_android_class_name + " class not found!\n");
            s.valid_state = code_invalid;
        }
    }
}
