using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What the program reports about itself and the machine: the platform it claims (Android
/// unless the host says otherwise, so the mobile code paths run on the desktop), its identity
/// from build.json, the device language and hardware facts for diagnostics screens.
/// </summary>
public static class Device
{
    public static DevicePlatform Platform => Runtime.Current.Options.Platform;

    public static bool IsMobilePlatform => Platform is DevicePlatform.Android or DevicePlatform.iOS;

    /// <summary>Always false: there is no editor; the game always runs as the built program.</summary>
    public static bool IsEditor => false;

    static AppIdentity Identity => Runtime.Current.Content.Build.App;

    public static string BundleIdentifier => Identity.BundleIdentifier;
    public static string Version => Identity.Version;
    public static string ProductName => Identity.ProductName;

    /// <summary>From build.json's app.debugBuild when given, else whether the engine was compiled in Debug.</summary>
    public static bool IsDebugBuild => Identity.DebugBuild ?? CompiledDebug;

#if DEBUG
    const bool CompiledDebug = true;
#else
    const bool CompiledDebug = false;
#endif

    /// <summary>
    /// The device language: <see cref="RuntimeOptions.Language"/> when the host was given one
    /// (Unknown, with a warning, when it names no language), else the desktop locale.
    /// Worked out once per runtime.
    /// </summary>
    public static SystemLanguage SystemLanguage
    {
        get
        {
            var state = PlatformState.Current;
            if (state.Language is { } known) return known;
            var chosen = Runtime.Current.Options.Language;
            SystemLanguage lang;
            if (!string.IsNullOrWhiteSpace(chosen))
            {
                lang = SystemLanguages.Parse(chosen) ?? SystemLanguage.Unknown;
                if (lang == SystemLanguage.Unknown && !chosen.Trim().Equals(nameof(SystemLanguage.Unknown), StringComparison.OrdinalIgnoreCase))
                    Log.Warning($"The language '{chosen}' is not one the engine knows; the device language is Unknown");
            }
            else lang = SystemLanguages.FromEnvironment();
            state.Language = lang;
            return lang;
        }
    }

    // ---- hardware ----

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's clock in MHz from /proc/cpuinfo (highest core); 0 when unknown.</summary>
    public static int ProcessorFrequency => cpu.Value.Mhz;

    /// <summary>The processor's model name; empty when unknown.</summary>
    public static string ProcessorType => cpu.Value.Model;

    /// <summary>Physical memory in MB (MemTotal of /proc/meminfo, else what the runtime sees).</summary>
    public static int SystemMemorySize => memoryMb.Value;

    /// <summary>Graphics memory in MB; 0 because no host can tell it yet.</summary>
    public static int GraphicsMemorySize => 0;

    public static string OperatingSystem => $"{RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})";

    public static string EngineVersion => engineVersion.Value;

    static readonly Lazy<(int Mhz, string Model)> cpu = new(() => ReadCpuInfo(TryRead("/proc/cpuinfo")));
    static readonly Lazy<int> memoryMb = new(() => ReadMemInfo(TryRead("/proc/meminfo")) ?? (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)));
    static readonly Lazy<string> engineVersion = new(() =>
    {
        var asm = typeof(Device).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    });

    static string? TryRead(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The highest "cpu MHz" and the first "model name" of a cpuinfo text.</summary>
    internal static (int Mhz, string Model) ReadCpuInfo(string? text)
    {
        if (text is null) return (0, "");
        double best = 0;
        string model = "";
        foreach (var line in text.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (key.Equals("cpu MHz", StringComparison.OrdinalIgnoreCase)
                && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz) && mhz > best)
                best = mhz;
            else if (model.Length == 0 && key.Equals("model name", StringComparison.OrdinalIgnoreCase))
                model = value;
        }
        return ((int)Math.Round(best), model);
    }

    /// <summary>MemTotal of a meminfo text in MB; null when absent.</summary>
    internal static int? ReadMemInfo(string? text)
    {
        if (text is null) return null;
        foreach (var line in text.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var kb))
                return (int)(kb / 1024);
        }
        return null;
    }
}
