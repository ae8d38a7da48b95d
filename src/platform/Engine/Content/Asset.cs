namespace Engine;

/// <summary>Something loaded from content: sprites, texts, templates, clips, fonts, records.</summary>
public abstract class Asset : EngineObject
{
    string name = "";

    public override string Name { get => name; set => name = value ?? ""; }

    /// <summary>Resource path without extension ("Sounds/NonLanguage/click"), empty for assets made in code.</summary>
    public string ResourcePath { get; internal set; } = "";

    public override string ToString() => Name;
}

/// <summary>A text or binary file of the content.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) { Text = text; Bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] bytes) { Bytes = bytes; Text = System.Text.Encoding.UTF8.GetString(bytes); }

    public string Text { get; }
    public byte[] Bytes { get; }
}

/// <summary>
/// A record of settings authored as a JSON file of field values. Subclasses declare the fields;
/// loading one by path fills them the same way scene files fill component fields.
/// </summary>
public abstract class DataAsset : Asset
{
}

/// <summary>Content could not be read: the message names the file and the place in it.</summary>
public sealed class ContentException(string message) : Exception(message);
