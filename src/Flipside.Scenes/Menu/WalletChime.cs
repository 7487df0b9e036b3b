using Flipside.Game.Profile;

namespace Flipside.Scenes;

/// <summary>
/// A chime whenever the wallet grows while its scene runs: every reward of the menu (calendar, loot boxes,
/// rewarded ad, social buttons) pays through the wallet, so one watcher gives them all a sound.
/// </summary>
public sealed class WalletChime : Component
{
    public AudioSource? source;
    public AudioClip? chime;

    private int gold, diamonds, emeralds, clickerCoins;
    private bool started;

    protected override void LateUpdate()
    {
        var profile = MainManager.Instance;
        if (profile == null) return;
        int g = profile.goldCoinCount, d = profile.dıamondCount, e = profile.emeraldCount, c = Prefs.GetInt("ClickerCoins", 0);
        bool grew = started && (g > gold || d > diamonds || e > emeralds || c > clickerCoins);
        (gold, diamonds, emeralds, clickerCoins, started) = (g, d, e, c, true);
        if (grew && source != null && chime != null) source.PlayOneShot(chime);
    }
}
