namespace ZEF;

/// <summary>Scene identifiers; a member's text is the scene's name, letter for letter.</summary>
public enum Scenes
{
    None = 0,
    HomeADSBox = 2,
    MainMenu = 3,
    Sample = 4,
    CR_house = 5,
    grumbo_house = 6,
    loppa_house = 7,
    owl_house = 8,
    murko_house = 9,
    rabbit_house = 10,
    roo_house = 11,
    fribo_house = 12,
    tobbie_house = 13,
    RateMeScene = 14,
}

/// <summary>What a scene offer did during a transition.</summary>
public enum OfferReply { Skipped = 0, ShownNoAds = 1, ShowWithAds = 2 }

/// <summary>Something that may act between two scenes while a transition covers the screen.</summary>
public interface ISceneOffer
{
    bool IsEmpty();
    bool IsValid();
    int priority { get; }
    OfferReply TryShow(string current_scene, string target_scene);
    ICollection<string>? ScenesList();
    string? OfferScene();
}

/// <summary>Work that must finish before the next scene appears; run by the next transition.</summary>
public interface ILoadable : System.Collections.IEnumerable, IDisposable
{
    string identifier { get; }
    bool isDone { get; }
    float progress { get; }
    string? GetProgressBytesString();
}
