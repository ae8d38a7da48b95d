namespace Engine.Testing;

public sealed partial class TestDriver
{
    // Null when the key is absent or holds another type, so a test tells "unset" from a stored 0.
    public int? StoredInt(string key) =>
        KeyValueStore.Current.TryGet(key, out var k, out var i, out _, out _) && k == StoredKind.Int ? (int)i : null;

    public float? StoredFloat(string key) =>
        KeyValueStore.Current.TryGet(key, out var k, out _, out var f, out _) && k == StoredKind.Float ? (float)f : null;

    public string? StoredString(string key) =>
        KeyValueStore.Current.TryGet(key, out var k, out _, out _, out var s) && k == StoredKind.String ? s : null;

    public bool HasStoredKey(string key) => KeyValueStore.HasKey(key);
}
