/*
 * Routes tagged framework messages to the engine log, with a switch per channel for informational
 * lines. Log asks IsEnabled first, which reads the channel's byte in a runtime-local array and
 * falls back to a per-channel default. Warning, Error and Exception skip that check, so switching
 * a channel off doesn't silence them. Exception passes its tagged text to CatchedException, which
 * formats the caught exception and logs it as text.
 */
using System.Collections;

namespace ZEF.Utility;

/// <summary>The log channels. Informational lines are written only while their channel is on.</summary>
public enum ZEFDebug
{
    Game = 0,
    ADS = 1,
    Audio = 2,
    Analytics = 3,
    AssetBundles = 4,
    /// <summary>
    /// The number is an index into the eight-byte mode array, so a member must stay within 0 to 7.
    /// </summary>
    SceneLoader = 6,
    Localization = 7,
}

/// <summary>Channel switches and the tagged log lines: "ZEF " + channel + " ► " + message.</summary>
public static class ZEFDebugExtensions
{
    /// <summary>Per channel value: 0 not set (use the default), 1 on, 2 off. Never saved.</summary>
    static readonly Engine.RuntimeLocal<byte[]> modes = new(() => new byte[8]);
    public static byte[] debugMode => modes.Value;

    public static bool IsEnabled(ZEFDebug type)
    {
        // An explicit choice wins; only 0 reaches the defaults below.
        var mode = debugMode[(int)type];
        if (mode == 1) return true;
        if (mode != 0) return false;
        return type switch
        {
            ZEFDebug.Audio => ZEFSettings.settings.audio_controller_debug,
            ZEFDebug.SceneLoader => ZEFSettings.settings.scene_loader_debug,
            ZEFDebug.Analytics => Basement.EditorBridge.GetBoolEditorPrefs("analyticsdebugmodeeditro", false),
            _ => Basement.EditorBridge.isDevelopmentBuild,
        };
    }

    /// <summary>
    /// Off is stored as 2 because 0 would bring the default back: Audio set to false stays quiet
    /// even when audio_controller_debug is true.
    /// </summary>
    public static void SetEnabled(ZEFDebug type, bool debugLogMode) => debugMode[(int)type] = debugLogMode ? (byte)1 : (byte)2;

    public static void Log(ZEFDebug type, string message)
    {
        if (IsEnabled(type)) Engine.Log.Info(GetTag(type) + message);
    }

    public static void Warning(ZEFDebug type, string message) => Engine.Log.Warning(GetTag(type) + message);
    public static void Error(ZEFDebug type, string message) => Engine.Log.Error(GetTag(type) + message);

    public static void Exception(ZEFDebug type, string message, System.Exception e) =>
        CatchedException.Log(GetTag(type) + message, e);

    static string GetTag(ZEFDebug type)
    {
        // Outside the editor the tag is plain text without color markup, such as "ZEF ADS ► ".
        if (!Basement.EditorBridge.isEditor) return "ZEF " + type + " ► ";
        return type switch
        {
            ZEFDebug.Game => GetColoredTag(Engine.Runtime.TryGetCurrent(out var rt) ? rt.Scenes.ActiveScene?.Name ?? "" : "", "02BD8E"),
            ZEFDebug.ADS => GetColoredTag("ZEF ADS", "0CB307"),
            ZEFDebug.Audio => GetColoredTag("ZEF Audio", "8604CC"),
            ZEFDebug.Analytics => GetColoredTag("ZEF Analytics", "CF5304"),
            ZEFDebug.AssetBundles => GetColoredTag("ZEF AssetBundles", "BD026C"),
            ZEFDebug.SceneLoader => GetColoredTag("ZEF SceneLoader", "00D1D0"),
            _ => GetColoredTag("ZEF Localization", "D13B08"),
        };
    }

    static string GetColoredTag(string tag, string color) => "<color=#" + color + "><b>" + tag + " ► </b></color>";
}

/// <summary>A caught exception re-wrapped so the log shows who caught it and a cleaned stack trace.</summary>
public sealed class CatchedException : System.Exception
{
    const string Placeholder = " (at <00000000000000000000000000000000>:0)";

    /// <summary>
    /// The exception must not be null, since its type and message are read here.
    /// </summary>
    public CatchedException(string prefix, System.Exception e)
        : base(prefix + " " + e.GetType().Name + " - " + e.Message)
    {
        this.e = e;
    }

    public System.Exception e { get; }

    /// <summary>
    /// An exception that was never thrown has a null trace, which leaves just the "^^^" end mark.
    /// </summary>
    public override string StackTrace => (e.StackTrace ?? "").Replace(Placeholder, "") + "\n^^^";

    public override string? Source { get => e.Source; set => e.Source = value; }

    public override IDictionary Data => e.Data;

    public static void Log(string prefix, System.Exception e)
    {
        // The wrapper is never thrown; it only composes the message and trace.
        var wrapped = new CatchedException(prefix, e);
        Engine.Log.ExceptionText(wrapped.Message, wrapped.StackTrace);
    }
}
