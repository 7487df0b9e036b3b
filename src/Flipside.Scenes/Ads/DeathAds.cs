using Flipside.Game.Ads;

namespace Flipside.Scenes;

/// <summary>
/// Interstitials after deaths in Prime and Pursuit mode: one <see cref="AdMobGecis"/> for the whole app (kept
/// across scene loads, since every retry reloads the scene and the count must go on to the third death),
/// counted once each time a scene's death panel comes up ("deathPanel" or "deathPanel2" in Prime mode,
/// "GameOverPanel" in Pursuit mode). Call <see cref="Attach"/> at the end of the scene builder.
/// </summary>
public static class DeathAds
{
    public const string ObjectName = "AdMobGecis";
    public static readonly string[] DeathPanelNames = { "deathPanel", "deathPanel2", "GameOverPanel" };

    public static void Attach(Scene scene)
    {
        new GameObject("DeathPanelWatcher").AddComponent<DeathPanelWatcher>();
        var existing = GameObject.FindFirstObjectByType<AdMobGecis>(true);
        if (existing != null) { existing.LoadAgainIfIdle(); return; }
        var pacer = new GameObject(ObjectName);
        pacer.AddComponent<AdMobGecis>();
        GameObject.DontDestroyOnLoad(pacer);
    }

    /// <summary>Counts one death by hand, for a scene whose death is not shown by one of the named panels.</summary>
    public static void CountDeath() => GameObject.FindFirstObjectByType<AdMobGecis>()?.GecisReklaminiGoster();
}

/// <summary>Counts a death for the interstitial pacing whenever one of the scene's death panels is newly shown.</summary>
public sealed class DeathPanelWatcher : Component
{
    private readonly List<GameObject> panels = new();
    private AdMobGecis? pacing;
    private bool wasShown;

    protected override void Start()
    {
        pacing = FindFirstObjectByType<AdMobGecis>(true);
        var scene = gameObject.Scene;
        if (scene != null)
            foreach (var root in scene.Roots) Collect(root.transform);
        // A panel that is up when the scene starts (before its owner hides it) is not a death.
        wasShown = AnyShown();
    }

    private void Collect(Transform t)
    {
        if (Array.IndexOf(DeathAds.DeathPanelNames, t.gameObject.name) >= 0) panels.Add(t.gameObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    private bool AnyShown()
    {
        foreach (var p in panels) if (p != null && p.activeInHierarchy) return true;
        return false;
    }

    protected override void Update()
    {
        bool shown = AnyShown();
        if (shown && !wasShown && pacing != null) pacing.GecisReklaminiGoster();
        wasShown = shown;
    }
}
