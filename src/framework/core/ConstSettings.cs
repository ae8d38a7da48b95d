using System.Globalization;
using Engine;

namespace ZEF;

/// <summary>Framework constants and the store-link and version rules.</summary>
public static class ConstSettings
{
    public const string version = "7.9.9";
    public const string cacheIconsFolder = "ZEFPromo";

    /// <summary>Host of the dynamic links built for iOS referrals (a setting of this implementation).</summary>
    public static string dynamicLinkHost = "https://bedtimevillage.page.link/";

    public static string GetApplicationAlias() => GetApplicationAlias(Basement.EditorBridge.GetTargetPlatform());

    /// <summary>The bundle id; on iOS the store track id of this app's store record (empty when there is none).</summary>
    public static string GetApplicationAlias(DevicePlatform platform)
    {
        if (platform != DevicePlatform.iOS) return Basement.EditorBridge.GetApplicationBundle(platform);
        var info = iOSStoreInfo?.Invoke();
        if (info is null || info.Value.bundleId != Basement.EditorBridge.GetApplicationBundle(platform)) return "";
        return info.Value.trackId ?? "";
    }

    /// <summary>The current app's iOS store record (bundle id, track id); the cross-promotion module plugs in here.</summary>
    public static Func<(string bundleId, string? trackId)?>? iOSStoreInfo;

    public static string GetMarketURL(string app_alias)
    {
        if (string.IsNullOrEmpty(app_alias) || app_alias.Length < 2)
        {
            Engine.Log.Error("ConstSettings: GetMarketURL( app_alias ) is empty");
            return "";
        }
        return Basement.EditorBridge.GetTargetPlatform() switch
        {
            DevicePlatform.Desktop => "",
            DevicePlatform.iOS => "https://apps.apple.com/app/id" + app_alias,
            _ => "market://details?id=" + app_alias,
        };
    }

    public static string GetUTMLink(string app_alias, string utm_source, string? utm_medium, string? utm_campaign, string? bundleName)
    {
        var market = GetMarketURL(app_alias);
        if (market.Length == 0 || string.IsNullOrEmpty(utm_source)) return market;
        var platform = Basement.EditorBridge.GetTargetPlatform();
        if (platform == DevicePlatform.Android)
        {
            var link = market + "&referrer=utm_source%3D" + utm_source;
            if (!string.IsNullOrEmpty(utm_medium)) link += "%26utm_medium%3D" + utm_medium;
            if (!string.IsNullOrEmpty(utm_campaign)) link += "%26utm_campaign%3D" + utm_campaign;
            return link;
        }
        if (platform == DevicePlatform.iOS)
        {
            var link = dynamicLinkHost + "?link=" + Uri.EscapeDataString(market);
            if (!string.IsNullOrEmpty(bundleName)) link += "&ibi=" + Uri.EscapeDataString(bundleName) + "&isi=" + Uri.EscapeDataString(app_alias);
            link += "&utm_source=" + Uri.EscapeDataString(utm_source);
            if (!string.IsNullOrEmpty(utm_medium)) link += "&utm_medium=" + Uri.EscapeDataString(utm_medium);
            if (!string.IsNullOrEmpty(utm_campaign)) link += "&utm_campaign=" + Uri.EscapeDataString(utm_campaign);
            return link + "&efr=1";
        }
        return market;
    }

    public static string GetApplicationMarketURL()
    {
        var alias = GetApplicationAlias();
        return GetUTMLink(alias, "OpenSelf", "zef_referral", null, alias);
    }

    public static uint GetVersionNumber() => GetVersionNumber(Device.Version);

    /// <summary>All digits of the version concatenated ("1.2.10" → 1210); 1 when empty, digitless or too large.</summary>
    public static uint GetVersionNumber(string? version_str)
    {
        if (string.IsNullOrEmpty(version_str)) return 1;
        var digits = new string(version_str.Where(char.IsAsciiDigit).ToArray());
        return uint.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 1;
    }

    /// <summary>The icon cache file of a promoted app: persistent data + "/ZEFPromo/" + alias up to its first '/' + ".png".</summary>
    public static string? GetStorageIconPath(string? alias)
    {
        if (string.IsNullOrEmpty(alias)) return null;
        try
        {
            var folder = Path.Combine(DataFolders.Data, cacheIconsFolder);
            Directory.CreateDirectory(folder);
            var name = alias.Split('/')[0];
            // The alias comes from downloaded store data: keep it a plain file name.
            if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains('\\'))
            {
                Engine.Log.Warning($"GetStorageIconPath: '{name}' is not a usable file name");
                return null;
            }
            return folder + "/" + name + ".png";
        }
        catch (Exception e)
        {
            Utils.LogException(e, "Create storage icon");
            return null;
        }
    }
}

/// <summary>The switch that lets the project turn the start-up routines off.</summary>
public static class AwakeStatic
{
    static readonly RuntimeLocal<bool> flag = new(() => true);

    /// <summary>True until the settings are loaded, then a copy of static_awake_initialization.</summary>
    public static bool enabled { get => flag.Value; set => flag.Value = value; }

    /// <summary>
    /// Ends the calling start-up routine when the project turned them off. The settings are read
    /// first, so the answer is the same whichever routine happens to run first.
    /// </summary>
    public static void Done(Type target)
    {
        _ = ZEFSettings.settings;
        if (!enabled) throw new SkipAwakeStatic();
    }

    public sealed class SkipAwakeStatic : Exception
    {
        public SkipAwakeStatic() : base("by ZEF Settings.") { }
        public override string StackTrace => "";
        public override string? Source { get => ""; set { } }
        public override string? HelpLink { get => ""; set { } }
    }
}

/// <summary>Marks a static routine run once when the first scene is in memory, before its objects wake.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AwakeStaticAttribute : StartupHookAttribute
{
    public AwakeStaticAttribute(bool before_all = false) => this.before_all = before_all;
    public bool before_all { get; }
}

/// <summary>Markers for authoring tools; nothing at run time reads them.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BundleIndexAttribute : Attribute;

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneNameAttribute : Attribute;
