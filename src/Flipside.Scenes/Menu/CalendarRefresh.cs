using Flipside.Game.Rewards;

namespace Flipside.Scenes;

/// <summary>
/// Re-reads the calendar's counts each time its panel opens: loot boxes, ads and purchases change the wallet
/// after the calendar was loaded, and the panel should show the wallet as it is now.
/// </summary>
public sealed class CalendarRefresh : Component
{
    public DailyRewardSystem? calendar;

    protected override void OnEnable()
    {
        if (calendar == null) return;
        calendar.LoadData();
        calendar.UpdateUI();
    }
}
