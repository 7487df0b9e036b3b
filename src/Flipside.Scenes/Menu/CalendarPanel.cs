/*
 * Builds the reward calendar's modal and wires it to a DailyRewardSystem placed on the holder
 * object. The builder hands its labels and claim buttons to that system, which then writes the
 * wallet counts and handles the claims. CalendarRefresh, on the panel itself, reloads and redraws
 * them whenever the panel is enabled. The finished panel goes into the shared panels list with its
 * close button and is also returned.
 */
using Flipside.Game.Rewards;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

// The reward calendar: three days, each claimed once.
public static partial class MenuRewards
{
    private static GameObject BuildCalendar(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        var system = holder.AddComponent<DailyRewardSystem>();
        var (panel, card) = Widgets.Modal(canvas, "calendarPanel", "REWARD CALENDAR", new Vector2(940, 1320), null, Calendar);
        // The field is set after AddComponent, so an OnEnable that runs during the add finds null
        // and returns; later openings do the refresh.
        panel.AddComponent<CalendarRefresh>().calendar = system;

        var wallet = Widgets.Pill(card, "Wallet", Ui.Top, new Vector2(0, -230), new Vector2(840, 90));
        system.diamondText = Ui.Label(wallet.transform, "DailyRewardSystem.diamondText", "DIAMOND: 0", 36, Ui.Center, new Vector2(-280, 0), new Vector2(270, 70), RewardArt.DiamondBlue);
        system.goldText = Ui.Label(wallet.transform, "DailyRewardSystem.goldText", "Gold: 0", 36, Ui.Center, new Vector2(0, 0), new Vector2(270, 70), RewardArt.GoldYellow);
        system.emeraldText = Ui.Label(wallet.transform, "DailyRewardSystem.emeraldText", "Emeralds: 0", 36, Ui.Center, new Vector2(280, 0), new Vector2(270, 70), RewardArt.EmeraldGreen);

        var rewards = system.Rewards;
        for (int i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            // An exact, case-sensitive match: any reward type other than "DIAMOND" gets the
            // emerald colours, gift and gem.
            bool diamond = reward.rewardType == "DIAMOND";
            var tint = diamond ? RewardArt.DiamondBlue : RewardArt.EmeraldGreen;
            // Columns are centred on the second tile: i = 0, 1, 2 gives x = -285, 0, 285, which
            // leaves 25 between tiles 260 wide. A fourth would land at 570, beyond the card's half
            // width of 470.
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
            // The bound argument is the zero-based reward index, so the tile titled DAY 1 claims
            // reward 0.
            claim.Bind(system, nameof(DailyRewardSystem.ClaimReward), i);
            var caption = claim.gameObject.AddComponent<ClaimedCaption>();
            caption.button = claim;
            caption.caption = claim.transform.Find("Text")!.gameObject.GetComponent<TextLabel>()!;
            // Added in the order of Rewards, so rewardButtons[i] belongs to the same reward as the
            // index bound above.
            system.rewardButtons.Add(claim);
        }

        system.rewardMessageText = Ui.Label(card, "rewardMessageText", "", 46, Ui.Bottom, new Vector2(0, 300), new Vector2(860, 80), RewardArt.GoldYellow);
        system.rewardMessageText.bold = true;

        var close = Closes(Widgets.CloseButton(card, $"ClosePanel {panel.name}"), panel);
        panels.Add((panel, close));
        return panel;
    }
}
