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
public static class MenuRewards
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

    // ===== calendar =====

    private static GameObject BuildCalendar(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        var system = holder.AddComponent<DailyRewardSystem>();
        var (panel, card) = Widgets.Modal(canvas, "calendarPanel", "REWARD CALENDAR", new Vector2(940, 1320), null, Calendar);
        panel.AddComponent<CalendarRefresh>().calendar = system;

        var wallet = Widgets.Pill(card, "Wallet", Ui.Top, new Vector2(0, -230), new Vector2(840, 90));
        system.diamondText = Ui.Label(wallet.transform, "DailyRewardSystem.diamondText", "DIAMOND: 0", 36, Ui.Center, new Vector2(-280, 0), new Vector2(270, 70), RewardArt.DiamondBlue);
        system.goldText = Ui.Label(wallet.transform, "DailyRewardSystem.goldText", "Gold: 0", 36, Ui.Center, new Vector2(0, 0), new Vector2(270, 70), RewardArt.GoldYellow);
        system.emeraldText = Ui.Label(wallet.transform, "DailyRewardSystem.emeraldText", "Emeralds: 0", 36, Ui.Center, new Vector2(280, 0), new Vector2(270, 70), RewardArt.EmeraldGreen);

        var rewards = system.Rewards;
        for (int i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            bool diamond = reward.rewardType == "DIAMOND";
            var tint = diamond ? RewardArt.DiamondBlue : RewardArt.EmeraldGreen;
            var tile = Ui.Panel(card, $"Day {i + 1}", Ui.Center, new Vector2((i - 1) * 285, 60), new Vector2(260, 520), tint.Shade(-0.55f), 34);
            tile.outlineWidth = 5;
            tile.outlineColor = tint.Shade(-0.2f);
            var day = Ui.Label(tile.transform, "Day", $"DAY {i + 1}", 44, Ui.Top, new Vector2(0, -50), new Vector2(240, 70), Color.White);
            day.bold = true;
            var gift = Ui.Panel(tile.transform, "Gift", Ui.Center, new Vector2(0, 70), new Vector2(170, 170), Color.White, 0, RewardArt.Gift(diamond ? Color.Rgb(80, 150, 240) : Color.Rgb(60, 180, 110)));
            gift.raycastTarget = false;
            var gem = Ui.Panel(tile.transform, "Gem", Ui.Center, new Vector2(-50, -70), new Vector2(70, 70), Color.White, 0, diamond ? RewardArt.Diamond : RewardArt.Emerald);
            gem.raycastTarget = false;
            var amount = Ui.Label(tile.transform, "Amount", reward.amount.ToString(), 52, Ui.Center, new Vector2(40, -70), new Vector2(130, 70), tint);
            amount.bold = true;
            var claim = Ui.Button(tile.transform, $"ClaimReward {i}", "CLAIM", Ui.Bottom, new Vector2(0, 70), new Vector2(220, 100), Palette.Amber, 46);
            claim.Bind(system, nameof(DailyRewardSystem.ClaimReward), i);
            var caption = claim.gameObject.AddComponent<ClaimedCaption>();
            caption.button = claim;
            caption.caption = claim.transform.Find("Text")!.gameObject.GetComponent<TextLabel>()!;
            system.rewardButtons.Add(claim);
        }

        system.rewardMessageText = Ui.Label(card, "rewardMessageText", "", 46, Ui.Bottom, new Vector2(0, 300), new Vector2(860, 80), RewardArt.GoldYellow);
        system.rewardMessageText.bold = true;

        var close = Closes(Widgets.CloseButton(card, $"ClosePanel {panel.name}"), panel);
        panels.Add((panel, close));
        return panel;
    }

    // ===== loot boxes =====

    private static GameObject BuildLootBoxes(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        var (panel, card) = Widgets.Modal(canvas, "lootBoxPanel", "LOOT BOXES", new Vector2(940, 1180), null, Boxes);
        var diamond = holder.AddComponent<DailyDiamondLootBox>();
        var gold = holder.AddComponent<DailyGoldLootBox>();
        var emerald = holder.AddComponent<DailyLootBox>();
        panel.AddComponent<LootBoxRefresh>().boxes.AddRange(new CooldownLootBox[] { diamond, gold, emerald });

        // The win panel is shared by the three boxes and sits above them.
        var (winPanel, winText, winClose) = BuildWinPanel(canvas, diamond);

        var specs = new (CooldownLootBox box, string cls, string title, string balanceField, Color tint, string claim, Sprite gem, string every)[]
        {
            (diamond, nameof(DailyDiamondLootBox), "DIAMOND BOX", "diamondText", RewardArt.DiamondBlue, nameof(DailyDiamondLootBox.ClaimDiamondLootBox), RewardArt.Diamond, "5-29 every 6 h"),
            (gold, nameof(DailyGoldLootBox), "GOLD BOX", "goldText", RewardArt.GoldYellow, nameof(DailyGoldLootBox.ClaimGoldLootBox), RewardArt.Coin, "25-99 every 12 h"),
            (emerald, nameof(DailyLootBox), "EMERALD BOX", "emeraldText", RewardArt.EmeraldGreen, nameof(DailyLootBox.ClaimLootBox), RewardArt.Emerald, "1-10 every 24 h"),
        };
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            var tile = Ui.Panel(card, s.title, Ui.Top, new Vector2(0, -330 - i * 300), new Vector2(860, 270), s.tint.Shade(-0.6f), 34);
            tile.outlineWidth = 5;
            tile.outlineColor = s.tint.Shade(-0.2f);
            var chest = Ui.Panel(tile.transform, "Chest", Widgets.Left, new Vector2(120, 0), new Vector2(190, 160), Color.White, 0, RewardArt.Chest(s.tint));
            chest.raycastTarget = false;
            var name = Ui.Label(tile.transform, "Name", s.title, 46, Ui.Center, new Vector2(-10, 80), new Vector2(360, 64), s.tint, TextAnchor.MiddleLeft);
            name.bold = true;
            Ui.Label(tile.transform, "Every", s.every, 30, Ui.Center, new Vector2(-10, 32), new Vector2(360, 44), Palette.SoftText, TextAnchor.MiddleLeft);
            var balance = Ui.Label(tile.transform, $"{s.cls}.{s.balanceField}", "", 34, Ui.Center, new Vector2(-10, -18), new Vector2(360, 48), Color.White, TextAnchor.MiddleLeft);
            var cooldown = Ui.Label(tile.transform, $"{s.cls}.cooldownText", "Box is ready!", 32, Ui.Center, new Vector2(-10, -74), new Vector2(360, 48), RewardArt.GoldYellow, TextAnchor.MiddleLeft);
            var open = Ui.Button(tile.transform, s.claim, "OPEN", Widgets.Right, new Vector2(-130, 0), new Vector2(210, 120), Palette.Amber, 48);
            open.Bind(s.box, s.claim);
            var look = open.gameObject.AddComponent<LootBoxButtonLook>();
            look.box = s.box;
            look.face = open.GetComponent<Image>()!;
            look.caption = open.GetComponentInChildren<TextLabel>();
            look.readyColor = look.face.color;
            look.coolingColor = Color.Rgb(110, 110, 124);
            s.box.cooldownText = cooldown;
            s.box.rewardText = winText;
            s.box.rewardPanel = winPanel;
            switch (s.box)
            {
                case DailyDiamondLootBox d: d.diamondText = balance; break;
                case DailyGoldLootBox g: g.goldText = balance; break;
                case DailyLootBox e: e.emeraldText = balance; break;
            }
        }

        var close = Closes(Widgets.CloseButton(card, $"ClosePanel {panel.name}"), panel);
        panels.Add((panel, close));
        panels.Add((winPanel, winClose));
        return panel;
    }

    private static (GameObject panel, TextLabel text, Button close) BuildWinPanel(Transform canvas, DailyDiamondLootBox closer)
    {
        var (panel, card) = Widgets.Modal(canvas, "rewardPanel", "BOX OPENED!", new Vector2(820, 900), new Vector2(0, 40), Palette.Orange);
        var burst = Ui.Panel(card, "Burst", Ui.Center, new Vector2(0, 140), new Vector2(620, 620), Color.White, 0, RewardArt.Burst);
        burst.raycastTarget = false;
        var chest = Ui.Panel(card, "Chest", Ui.Center, new Vector2(0, 140), new Vector2(300, 255), Color.White, 0, RewardArt.Chest(RewardArt.GoldYellow));
        chest.raycastTarget = false;
        var text = Ui.Label(card, "rewardText", "", 60, Ui.Center, new Vector2(0, -170), new Vector2(760, 110), Color.White);
        text.bold = true;
        var close = Ui.Button(card, "CloseRewardPanel", "GREAT!", Ui.Bottom, new Vector2(0, 110), new Vector2(400, 130), Palette.Green, 54);
        close.Bind(closer, nameof(CooldownLootBox.CloseRewardPanel));
        return (panel, text, close);
    }

    // ===== shop and settings =====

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

    // ===== cross-promotion =====

    private static void BuildPromotion(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        var promotion = holder.AddComponent<lurad>();
        var (panel, card) = Widgets.Modal(canvas, "adPanel", "", new Vector2(900, 1340));
        var badge = Ui.Panel(card, "NewBadge", Ui.TopLeft, new Vector2(150, -70), new Vector2(220, 70), Palette.Red, 20);
        Ui.Label(badge.transform, "Text", "NEW GAME", 36, Ui.Center, Vector2.Zero, new Vector2(210, 60)).bold = true;

        var art = Ui.Panel(card, "Art", Ui.Top, new Vector2(0, -470), new Vector2(800, 640), Color.Rgb(96, 170, 250), 40).transform;
        Ui.Panel(art, "Sun", Ui.Center, new Vector2(250, 180), new Vector2(170, 170), Color.Rgb(255, 204, 64), 85).raycastTarget = false;
        Ui.Panel(art, "CloudA", Ui.Center, new Vector2(-200, -120), new Vector2(320, 110), Color.White, 55).raycastTarget = false;
        Ui.Panel(art, "CloudB", Ui.Center, new Vector2(140, -40), new Vector2(260, 90), Color.Rgb(235, 244, 255), 45).raycastTarget = false;
        Ui.Panel(art, "CloudC", Ui.Center, new Vector2(-40, -230), new Vector2(380, 100), Color.Rgb(225, 238, 255), 50).raycastTarget = false;
        var hopper = Ui.Panel(art, "Hopper", Ui.Center, new Vector2(-150, 10), new Vector2(120, 120), Color.White, 0, RewardArt.PromotedHopper);
        hopper.raycastTarget = false;

        var title = Ui.Label(card, "Title", ExternalSettings.PromotedGameName, 104, Ui.Center, new Vector2(0, -190), new Vector2(820, 130), RewardArt.GoldYellow);
        title.bold = true;
        Ui.Label(card, "Tagline", ExternalSettings.PromotedGameTagline, 44, Ui.Center, new Vector2(0, -300), new Vector2(760, 120), Color.White);
        Ui.Button(card, "OpenTargetLink", "GET IT FREE", Ui.Bottom, new Vector2(0, 130), new Vector2(560, 150), Palette.Green, 56).Bind(promotion, nameof(lurad.OpenTargetLink));
        var close = Widgets.CloseButton(card, "CloseAdPanel");
        close.Bind(promotion, nameof(lurad.CloseAdPanel));
        promotion.adPanel = panel;
        promotion.closeButton = close.gameObject;

        holder.AddComponent<PromotionClickCounter>().promotion = promotion;
        panels.Add((panel, close));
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
