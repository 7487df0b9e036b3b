/*
 * Builds the loot box modal with one tile per box, and the win card that the three boxes share.
 * The box components live on the holder, while LootBoxRefresh sits on the panel so that opening it
 * redraws the balances. A table of specs drives the loop that lays out the tiles and gives each
 * box its labels, its win card and its OPEN button. Both panels are then added to the list with
 * their close buttons.
 */
using Flipside.Game.Rewards;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

// The three loot boxes with their cooldowns, and the card that shows what a box gave.
public static partial class MenuRewards
{
    private static GameObject BuildLootBoxes(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        var (panel, card) = Widgets.Modal(canvas, "lootBoxPanel", "LOOT BOXES", new Vector2(940, 1180), null, Boxes);
        var diamond = holder.AddComponent<DailyDiamondLootBox>();
        var gold = holder.AddComponent<DailyGoldLootBox>();
        var emerald = holder.AddComponent<DailyLootBox>();
        // The list is filled after the component is added; an OnEnable that runs before that loops
        // over an empty list and does nothing.
        panel.AddComponent<LootBoxRefresh>().boxes.AddRange(new CooldownLootBox[] { diamond, gold, emerald });

        // The win panel is shared by the three boxes and sits above them.
        var (winPanel, winText, winClose) = BuildWinPanel(canvas, diamond);

        // The "every" texts are display strings, not read from the boxes, so a change to a box's
        // amounts or cooldown needs the same change here. The claim names go through nameof, so
        // renaming a method cannot leave a stale string behind.
        var specs = new (CooldownLootBox box, string cls, string title, string balanceField, Color tint, string claim, Sprite gem, string every)[]
        {
            (diamond, nameof(DailyDiamondLootBox), "DIAMOND BOX", "diamondText", RewardArt.DiamondBlue, nameof(DailyDiamondLootBox.ClaimDiamondLootBox), RewardArt.Diamond, "5-29 every 6 h"),
            (gold, nameof(DailyGoldLootBox), "GOLD BOX", "goldText", RewardArt.GoldYellow, nameof(DailyGoldLootBox.ClaimGoldLootBox), RewardArt.Coin, "25-99 every 12 h"),
            (emerald, nameof(DailyLootBox), "EMERALD BOX", "emeraldText", RewardArt.EmeraldGreen, nameof(DailyLootBox.ClaimLootBox), RewardArt.Emerald, "1-10 every 24 h"),
        };
        for (int i = 0; i < specs.Length; i++)
        {
            var s = specs[i];
            // Rows step down by 300 for tiles 270 high, leaving 30 between them: y = -330, -630,
            // -930.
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
            // The method name is looked up on the concrete box, so the spec's box and claim must
            // belong to the same type.
            open.Bind(s.box, s.claim);
            var look = open.gameObject.AddComponent<LootBoxButtonLook>();
            look.box = s.box;
            look.face = open.GetComponent<Image>()!;
            look.caption = open.GetComponentInChildren<TextLabel>();
            // Copies the button's own colour as the ready look. It must be read after face is set
            // and before the component's first Update, which may already tint the button grey.
            look.readyColor = look.face.color;
            look.coolingColor = Color.Rgb(110, 110, 124);
            s.box.cooldownText = cooldown;
            s.box.rewardText = winText;
            // The same text and panel go to all three boxes, so a new win replaces the text of the
            // one before.
            s.box.rewardPanel = winPanel;
            // The balance label is a differently named field on each box type, so it has to be
            // assigned through the concrete type. A new box type needs a case here and another in
            // LootBoxRefresh.
            switch (s.box)
            {
                case DailyDiamondLootBox d: d.diamondText = balance; break;
                case DailyGoldLootBox g: g.goldText = balance; break;
                case DailyLootBox e: e.emeraldText = balance; break;
            }
        }

        var close = Closes(Widgets.CloseButton(card, $"ClosePanel {panel.name}"), panel);
        panels.Add((panel, close));
        // The win card gets its own entry, because it opens on top of the box panel and closes
        // separately with GREAT!.
        panels.Add((winPanel, winClose));
        return panel;
    }

    /// <summary>
    /// Takes one box to act as closer. The button is bound to that box alone, which is enough
    /// because BuildLootBoxes gives the three boxes this same card as their rewardPanel.
    /// </summary>
    private static (GameObject panel, TextLabel text, Button close) BuildWinPanel(Transform canvas, DailyDiamondLootBox closer)
    {
        var (panel, card) = Widgets.Modal(canvas, "rewardPanel", "BOX OPENED!", new Vector2(820, 900), new Vector2(0, 40), Palette.Orange);
        var burst = Ui.Panel(card, "Burst", Ui.Center, new Vector2(0, 140), new Vector2(620, 620), Color.White, 0, RewardArt.Burst);
        // The burst and the chest are decoration and take no pointer hits.
        burst.raycastTarget = false;
        var chest = Ui.Panel(card, "Chest", Ui.Center, new Vector2(0, 140), new Vector2(300, 255), Color.White, 0, RewardArt.Chest(RewardArt.GoldYellow));
        chest.raycastTarget = false;
        var text = Ui.Label(card, "rewardText", "", 60, Ui.Center, new Vector2(0, -170), new Vector2(760, 110), Color.White);
        text.bold = true;
        var close = Ui.Button(card, "CloseRewardPanel", "GREAT!", Ui.Bottom, new Vector2(0, 110), new Vector2(400, 130), Palette.Green, 54);
        close.Bind(closer, nameof(CooldownLootBox.CloseRewardPanel));
        return (panel, text, close);
    }
}
