using Flipside.Engine.Storage;

namespace Flipside.Engine;

/// <summary>The game's preference store (the running host's), for components.</summary>
public static class Prefs
{
    private static PreferenceStore? fallback;
    public static PreferenceStore Store => GameHost.Current?.Prefs ?? (fallback ??= new PreferenceStore(null));

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Flushes; during a frame the flush is made once, at the end of the frame, so every change of
    /// one frame reaches the disk in one write.</summary>
    public static void Save()
    {
        if (GameHost.Current is { } host && ReferenceEquals(host.Prefs, Store)) host.RequestSave();
        else Store.Flush();
    }
}
