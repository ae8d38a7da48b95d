using Engine;
using static ZEF.Languages;

namespace ZEF
{
    /// <summary>How a scene switch covers the screen when no transition is given.</summary>
    public enum TransitionMethod { Default = 0, Tween = 1, None = 2 }

    /// <summary>Format of the localized text file.</summary>
    public enum TextFormat : byte { none = 0, JsonSingleRoot = 1, XmlSingleRoot = 2, Obsolete = 3, JsonSeveralRoot = 4, XmlSeveralRoot = 5 }

    [Serializable]
    public sealed class AudioGroupSettings
    {
        public bool isMusicLike;
        public bool isSoloGroup;
        public float volume_multiplier = 1f;

        public const int FX = 0, VOICE = 1, MUSIC = 2;

        /// <summary>"FX", "VOICE", "MUSIC" for the three built-in groups, "Id " + index for any other.</summary>
        public static string GetDefaultNameGroup(int index) => index switch
        {
            FX => "FX",
            VOICE => "VOICE",
            MUSIC => "MUSIC",
            _ => "Id " + index.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };

        public AudioGroupSettings() { }
        public AudioGroupSettings(bool isMusicLike, bool isSoloGroup, float volume_multiplier)
        {
            this.isMusicLike = isMusicLike;
            this.isSoloGroup = isSoloGroup;
            this.volume_multiplier = volume_multiplier;
        }
    }

    /// <summary>A resource path in two parts around the language name.</summary>
    [Serializable]
    public sealed class PathInfo
    {
        public string prefix = "LanguageText/Text";
        public string postfix = "";
    }

    /// <summary>The project settings record ("ProjectSettings" in the built-in resources).</summary>
    public class ZEFSettingsData : DataAsset
    {
        public string android_policy_url = "https://bedtimevillage.example/privacy";
        public string ios_policy_url = "https://bedtimevillage.example/privacy";
        public string android_terms_url = "https://bedtimevillage.example/terms";
        public string ios_terms_url = "https://bedtimevillage.example/terms";
        public string click_btn_sound = "Button - Click";
        public bool audio_controller_debug;
        public AudioGroupSettings[] audio_groups =
        {
            new(false, false, 0.8f), // FX
            new(false, false, 1.0f), // VOICE
            new(true, true, 0.3f),   // MUSIC
        };
        public bool scene_loader_debug;
        public float transition_duration = 0.5f;
        public string first_scene_name = "MainMenu";
        public string splash_video_path = "";
        public TransitionMethod transition_method = TransitionMethod.Tween;
        public Language[] available_languages = { Language.English, Language.Russian };
        public Language[] localized_local_storage = Array.Empty<Language>();
        public TextFormat locale_text_format = TextFormat.none;
        public PathInfo localized_text_path = new();
        public bool asset_bundle_storage_enabled;
        public string global_bundle_storage_path = "";
        public uint custom_global_assets_version = uint.MaxValue;
        public bool static_awake_initialization = true;

        /// <summary>1 when not set; the custom value when non-zero; else the application's version number.</summary>
        public uint global_assets_version =>
            custom_global_assets_version == uint.MaxValue ? 1u
            : custom_global_assets_version != 0 ? custom_global_assets_version
            : ConstSettings.GetVersionNumber();

        public string global_assets_version_folder =>
            custom_global_assets_version == uint.MaxValue ? "" : global_assets_version.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Access to the loaded project settings.</summary>
    public static class ZEFSettings
    {
        static readonly RuntimeLocal<ZEFSettingsData?> loaded = new(() => null);

        public static ZEFSettingsData? container { get => loaded.Value; set => loaded.Value = value; }

        /// <summary>The record, loaded on first use; defaults when the resource is missing.</summary>
        public static ZEFSettingsData settings
        {
            get
            {
                if (container is null)
                {
                    ZEFSettingsData? loaded = null;
                    if (Runtime.TryGetCurrent(out var rt))
                    {
                        try { loaded = rt.Content.Load<Linker.ProjectSettingsContainer>("ProjectSettings"); }
                        catch (ContentException e) { Engine.Log.Error(e.Message); }
                    }
                    container = loaded ?? new Linker.ProjectSettingsContainer();
                    AwakeStatic.enabled = container.static_awake_initialization;
                }
                return container;
            }
        }
    }
}

namespace ZEF.Linker
{
    /// <summary>The stored settings record type.</summary>
    public sealed class ProjectSettingsContainer : ZEFSettingsData { }
}

namespace ZEF
{
    /// <summary>Settings that only an authoring editor reads; the program keeps none.</summary>
    public class EditorZEFSettingsData : DataAsset { }

    /// <summary>The editor-only settings record: loaded only inside an authoring editor, so always empty here.</summary>
    public static class EditorZEFSettings
    {
        public static EditorZEFSettingsData? container => null;
        public static EditorZEFSettingsData? settings => container;
    }
}

namespace ZEF.Linker
{
    public sealed class EditorZEFSettingsData : ZEF.EditorZEFSettingsData { }
}
