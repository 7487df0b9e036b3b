using Flipside.Engine;

namespace Flipside.Game.Rewards;

/// <summary>The diamonds collected in the dino runner, shown in the shop.</summary>
public sealed class ShopController : Component
{
    public TextLabel? diamondCountText;

    protected override void Awake() => UpdateDiamondUI();

    public void UpdateDiamondUI()
    {
        int count = Prefs.GetInt("CollectedDiamonds", 0);
        Log.Info("Toplanan Diamond Sayısı: " + count);
        if (diamondCountText != null) diamondCountText.text = "Diamonds: " + count;
    }
}
