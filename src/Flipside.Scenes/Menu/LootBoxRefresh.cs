using Flipside.Game.Rewards;

namespace Flipside.Scenes;

/// <summary>
/// Redraws the loot boxes' balance labels each time their panel opens: the calendar, the shop and the social
/// rewards change the wallet after the boxes drew it, and the panel should show the wallet as it is now.
/// </summary>
public sealed class LootBoxRefresh : Component
{
    public List<CooldownLootBox> boxes = new();

    protected override void OnEnable()
    {
        foreach (var box in boxes)
            switch (box)
            {
                case DailyDiamondLootBox d: d.UpdateDiamondUI(); break;
                case DailyGoldLootBox g: g.UpdateGoldUI(); break;
                case DailyLootBox e: e.UpdateEmeraldUI(); break;
            }
    }
}
