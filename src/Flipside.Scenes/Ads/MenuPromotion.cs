using Flipside.Game.Ads;
using Flipside.Game.Effects;
using Flipside.Game.Menu;

namespace Flipside.Scenes;

/// <summary>
/// Counts the menu's panel-opening buttons for the cross-promotion panel: when the scene starts, every button
/// bound to an operation that opens a panel also calls <see cref="lurad.CheckAndShowAd"/>. Done at start, so
/// buttons built after the rewards are counted too.
/// </summary>
public sealed class PromotionClickCounter : Component
{
    /// <summary>The operations of the menu that open a panel, by the class that carries them.</summary>
    public static readonly (Type type, string method)[] PanelOpeners =
    {
        (typeof(panell), nameof(panell.openPanel)),
        (typeof(panell), nameof(panell.Toggle)),
        (typeof(zuv), nameof(zuv.ShowPanel)),
        (typeof(MenuManager), nameof(MenuManager.ShopButton)),
        (typeof(MenuManager), nameof(MenuManager.Shop2Button)),
        (typeof(MenuManager), nameof(MenuManager.SettingsButton)),
        (typeof(MenuManager), nameof(MenuManager.PlayButton)),
        (typeof(ModSecimSistemi), nameof(ModSecimSistemi.ModPaneliniAc)),
    };

    public lurad promotion = null!;
    public int CountedButtons { get; private set; }

    protected override void Start()
    {
        if (promotion == null || gameObject.Scene == null) return;
        foreach (var root in gameObject.Scene.Roots)
            foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true))
                if (OpensPanel(button)) { button.onClick.AddListener(promotion.CheckAndShowAd); CountedButtons++; }
    }

    private bool OpensPanel(Button button)
    {
        // The promotion's own buttons never count.
        for (var t = button.transform; t != null; t = t.Parent!)
        {
            if (t.gameObject == promotion.adPanel) return false;
            if (t.Parent == null) break;
        }
        var click = button.onClick;
        for (int i = 0; i < click.PersistentCount; i++)
        {
            var target = click.GetPersistentTarget(i);
            string method = click.GetPersistentMethodName(i);
            foreach (var (type, name) in PanelOpeners)
                if (target != null && type.IsInstanceOfType(target) && method == name) return true;
        }
        return false;
    }
}
