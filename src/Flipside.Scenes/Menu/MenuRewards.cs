using Flipside.Game.Ads;
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Rewards;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// The menu's rewards: the row of reward buttons on the main screen (calendar, loot boxes, rewarded ad, the two
/// social rewards) with the clicker totals above it, the calendar and loot-box panels with the shared win
/// panel, the cross-promotion panel counted on the menu's panel openers, the dino diamonds in the shop, and
/// the links and resets in the settings panel.
/// </summary>
public static partial class MenuRewards
{
    private static readonly Color Calendar = Palette.Coral;
    private static readonly Color Boxes = Palette.Purple;

    public static void Build(Scene scene, MenuLayout layout)
    {
        // Components live on an object that is always active, so they wake with the scene even while their
        // panels are hidden.
        var holder = new GameObject("Rewards");
        var panels = new List<(GameObject panel, Button? close)>();

        var calendar = BuildCalendar(holder, layout.Canvas, panels);
        var boxes = BuildLootBoxes(holder, layout.Canvas, panels);
        BuildRow(holder, layout, calendar, boxes);
        BuildShopDiamonds(holder, layout.ShopPanel);
        BuildSettings(holder, layout.SettingsPanel, panels, holder.GetComponent<DailyRewardSystem>()!);
        BuildPromotion(holder, layout.Canvas, panels);
        JoinBackKey(scene, layout.BackKey, panels);
    }

    // ===== main screen =====

    private static void BuildRow(GameObject holder, MenuLayout layout, GameObject calendarPanel, GameObject lootBoxPanel)
    {
        var row = layout.RewardsRow;
        // Tiles along the top of the strip, the clicker totals in a thin line under them.
        float[] xs = { -400, -200, 0, 200, 400 };
        const float y = 21;
        var size = new Vector2(184, 124);

        Opener(row, calendarPanel, "CALENDAR", new Vector2(xs[0], y), size, Calendar, RewardArt.Gift(Color.Rgb(255, 120, 100)));
        Opener(row, lootBoxPanel, "BOXES", new Vector2(xs[1], y), size, Boxes, RewardArt.Chest(RewardArt.DiamondBlue));

        // Rewarded ad: 20 clicker coins, then a two-minute wait counted down on the label.
        var ad = holder.AddComponent<AdMobOdullu>();
        // It pays clicker coins, so it shows the clicker coin (the Forge's), not gold.
        var adButton = Tile(row, "OdulluReklamGoster", "", new Vector2(xs[2], y), size, Palette.Green, ForgeArt.ClickerCoin);
        adButton.Bind(ad, nameof(AdMobOdullu.OdulluReklamGoster));
        var adLabel = Ui.Label(adButton.transform, "butonIciYazi", "WATCH AD", 30, Ui.Bottom, new Vector2(0, 20), new Vector2(164, 38));
        adLabel.bold = true;
        adLabel.bestFit = true;
        ad.odulluReklamButonu = adButton;
        ad.butonIciYazi = adLabel;
        Widgets.Badge(adButton.transform, "+20");

        var video = holder.AddComponent<YouTubeAndEmerald>();
        var videoButton = Tile(row, "YouTubeAndEmerald.OnButtonClick", "FOLLOW", new Vector2(xs[3], y), size, Palette.Red, RewardArt.VideoBadge);
        videoButton.Bind(video, nameof(SocialReward.OnButtonClick));
        video.targetButton = videoButton;
        Widgets.Badge(videoButton.transform, "+80");

        var photo = holder.AddComponent<ınstagold>();
        var photoButton = Tile(row, "ınstagold.OnButtonClick", "FOLLOW", new Vector2(xs[4], y), size, Palette.Pink, RewardArt.CameraBadge);
        photoButton.Bind(photo, nameof(SocialReward.OnButtonClick));
        photo.targetButton = photoButton;
        Widgets.Badge(photoButton.transform, "+50");

        // Once the FOLLOW rewards are gone, the other tiles close up in the middle.
        var closeUp = row.gameObject.AddComponent<CenteredRow>();
        closeUp.y = y;
        foreach (var name in new[] { "openPanel calendarPanel", "openPanel lootBoxPanel", "OdulluReklamGoster", "YouTubeAndEmerald.OnButtonClick", "ınstagold.OnButtonClick" })
            closeUp.tiles.Add(row.Find(name)!.gameObject.GetComponent<RectTransform>()!);

        var totals = holder.AddComponent<anamenutklama>();
        var strip = Widgets.Pill(row, "ClickerTotals", Ui.Bottom, new Vector2(0, 22), new Vector2(640, 40));
        totals.totalClicksText = Ui.Label(strip.transform, "totalClicksText", "TOTAL CLICKS: 0", 28, Ui.Center, new Vector2(-90, 0), new Vector2(400, 38), Color.White, TextAnchor.MiddleLeft);
        var coin = Ui.Panel(strip.transform, "CoinIcon", Ui.Center, new Vector2(140, 0), new Vector2(32, 32), Color.White, 0, ForgeArt.ClickerCoin);
        coin.raycastTarget = false;
        totals.totalCoinsText = Ui.Label(strip.transform, "totalCoinsText", ": 0", 28, Ui.Center, new Vector2(230, 0), new Vector2(140, 38), RewardArt.GoldYellow, TextAnchor.MiddleLeft);
        totals.totalCoinsText.bold = true;
    }

    private static void BuildShopDiamonds(GameObject holder, Transform shopPanel)
    {
        var shop = holder.AddComponent<ShopController>();
        // The free spot right of the shop's title; the count is of diamonds collected in the dino runner.
        var pill = Widgets.Pill(shopPanel, "DinoDiamonds", Ui.Center, new Vector2(300, 532), new Vector2(300, 64));
        // The dinosaur, not a gem, beside the count: these are not the wallet's diamonds shown just left of it.
        var gem = Ui.Panel(pill.transform, "Gem", Widgets.Left, new Vector2(38, 2), new Vector2(54, 54), Color.White, 0, Flipside.Scenes.Dino.DinoArt.Dino(Flipside.Scenes.Dino.DinoArt.Pose.RunA));
        gem.preserveAspect = true;
        gem.raycastTarget = false;
        shop.diamondCountText = Ui.Label(pill.transform, "diamondCountText", "Diamonds: 0", 34, Ui.Center, new Vector2(26, 0), new Vector2(230, 64), RewardArt.DiamondBlue);
        shop.diamondCountText.bold = true;
    }

    private static void BuildSettings(GameObject holder, Transform settings, List<(GameObject, Button?)> panels, DailyRewardSystem calendar)
    {
        // The free lower part of the settings card.
        var card = Widgets.Card(settings, "RewardSettings", Ui.Center, new Vector2(0, -300), new Vector2(860, 480), Palette.Well, 30).transform;

        var store = holder.AddComponent<OpenLinkgp>();
        store.openLinkButton = Ui.Button(card, "OpenWebsite", "RATE US", Ui.Center, new Vector2(-215, 165), new Vector2(380, 100), Palette.Blue, 44);
        var site = holder.AddComponent<OpenURL>();
        Ui.Button(card, "OpenLink", "WEBSITE", Ui.Center, new Vector2(215, 165), new Vector2(380, 100), Palette.Blue, 44).Bind(site, nameof(OpenURL.OpenLink));

        var diamonds = holder.AddComponent<DiamondReset>();
        diamonds.diamondText = Ui.Label(card, "DiamondReset.diamondText", "Diamonds: 0", 34, Ui.Center, new Vector2(-215, 65), new Vector2(380, 50), RewardArt.DiamondBlue);
        Ui.Button(card, "ResetDiamonds", "RESET", Ui.Center, new Vector2(-215, -10), new Vector2(240, 80), Palette.Quiet, 38).Bind(diamonds, nameof(DiamondReset.ResetDiamonds));
        var emeralds = holder.AddComponent<EmeraldReset>();
        emeralds.emeraldText = Ui.Label(card, "EmeraldReset.emeraldText", "Emeralds: 0", 34, Ui.Center, new Vector2(215, 65), new Vector2(380, 50), RewardArt.EmeraldGreen);
        Ui.Button(card, "ResetEmeralds", "RESET", Ui.Center, new Vector2(215, -10), new Vector2(240, 80), Palette.Quiet, 38).Bind(emeralds, nameof(EmeraldReset.ResetEmeralds));

        // Wiping every saved value is asked for twice.
        var (confirm, confirmCard) = Widgets.Modal(settings.Parent ?? settings, "resetConfirmPanel", "", new Vector2(860, 700));
        var warn = Ui.Label(confirmCard, "Question", "Reset everything?", 64, Ui.Top, new Vector2(0, -110), new Vector2(780, 90), Color.White);
        warn.bold = true;
        Ui.Label(confirmCard, "Detail", "This wipes every saved value: reward claims, box timers, clicker progress, scores and your name. Your wallet stays.", 36,
            Ui.Center, new Vector2(0, 40), new Vector2(760, 200), Palette.SoftText);
        var yes = Ui.Button(confirmCard, "ResetRewards", "RESET", Ui.Bottom, new Vector2(-190, 110), new Vector2(320, 120), Palette.Red, 48);
        yes.Bind(calendar, nameof(DailyRewardSystem.ResetRewards));
        yes.onClick.AddListener(() => confirm.SetActive(false));
        var no = Closes(Ui.Button(confirmCard, $"ClosePanel {confirm.name}", "CANCEL", Ui.Bottom, new Vector2(190, 110), new Vector2(320, 110), Palette.Quiet, 46), confirm);
        Opener(card, confirm, "RESET ALL", new Vector2(0, -160), new Vector2(420, 100), Palette.Red, null);
        panels.Add((confirm, no));
    }

    private static void JoinBackKey(Scene scene, PanelBackKey? back, List<(GameObject panel, Button? close)> panels)
    {
        // Esc backs out of these panels too, when the menu has its back key.
        foreach (var root in scene.Roots) back ??= root.GetComponentInChildren<PanelBackKey>(includeInactive: true);
        if (back == null) return;
        foreach (var (panel, close) in panels)
        {
            back.panels.Add(panel);
            back.closeButtons.Add(close);
        }
    }

    // ===== pieces =====

    /// <summary>A button that opens a panel through <see cref="panell.openPanel"/>, named after both.</summary>
    private static Button Opener(Transform parent, GameObject panel, string caption, Vector2 position, Vector2 size, Color face, Sprite? icon)
    {
        var name = $"openPanel {panel.name}";
        var button = icon != null
            ? Tile(parent, name, caption, position, size, face, icon)
            : Ui.Button(parent, name, caption, Ui.Center, position, size, face, 44);
        var opener = button.gameObject.AddComponent<panell>();
        opener.panel = panel;
        button.Bind(opener, nameof(panell.openPanel));
        return button;
    }

    /// <summary>Makes <paramref name="button"/> close <paramref name="panel"/> through <see cref="panell.ClosePanel"/>.</summary>
    private static Button Closes(Button button, GameObject panel)
    {
        var closer = button.gameObject.AddComponent<panell>();
        closer.panel = panel;
        button.Bind(closer, nameof(panell.ClosePanel));
        return button;
    }

    /// <summary>A square reward tile: an icon above a short caption.</summary>
    private static Button Tile(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color face, Sprite icon)
    {
        var button = Ui.Button(parent, name, "", Ui.Center, position, size, face);
        var pic = Ui.Panel(button.transform, "Icon", Ui.Center, new Vector2(0, 14), new Vector2(80, 70), Color.White, 0, icon);
        pic.raycastTarget = false;
        pic.preserveAspect = true;
        if (caption.Length > 0)
        {
            var label = Ui.Label(button.transform, "Text", caption, 30, Ui.Bottom, new Vector2(0, 20), new Vector2(164, 38));
            label.bold = true;
            label.bestFit = true;
        }
        return button;
    }
}
