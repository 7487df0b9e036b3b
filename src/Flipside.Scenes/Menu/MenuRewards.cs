namespace Flipside.Scenes;

/// <summary>The menu's rewards: calendar, loot boxes, rewarded ad, promotion panel, links and social buttons.</summary>
public static class MenuRewards
{
    public static void Build(Scene scene, MenuLayout layout) { }
}
