namespace Flipside.Engine.Storage;

public enum PreferenceKind { Int, Float, Text }

public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind, object Value);

/// <summary>Temporary in-memory store; replaced by the file-backed one.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, (PreferenceKind kind, object value)> values = new(StringComparer.Ordinal);
    public PreferenceStore(string? directory) { }
    public bool IsPersistent => false;
    public long FlushWrites => 0;
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Int ? (int)v.value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Float ? (float)v.value : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.kind == PreferenceKind.Text ? (string)v.value : defaultValue;
    public void SetInt(string key, int value) => values[key] = (PreferenceKind.Int, value);
    public void SetFloat(string key, float value) => values[key] = (PreferenceKind.Float, value);
    public void SetString(string key, string value) => values[key] = (PreferenceKind.Text, value);
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Flush() { }
    public IReadOnlyList<PreferenceEntry> Snapshot() => values.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => new PreferenceEntry(k.Key, k.Value.kind, k.Value.value)).ToList();
}
