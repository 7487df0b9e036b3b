/*
 * Builds the skills card: a gold chip and one row per purchasable skill, driven by a local table.
 * Each row's button calls a `MenuManager` method by name, and its price cover is stored in a
 * `MenuManager` field through reflection. The first row, weight, has three level icons, while the
 * others have a single check mark. These indicators start hidden and are handed to `mm`.
 */
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The skills shop: weights and the three skills.
public static partial class MenuScene
{
    private sealed partial class Builder
    {
        public void SkillsPanel()
        {
            var (root, card) = ClosablePanel("shop2Panel", "SKILLS", new Vector2(980, 1400), Orange, "Shop2QuitButton", mm, nameof(MenuManager.Shop2QuitButton));
            mm.shop2Panel = root;
            mm.shop2GoldCount = Chip(card, "shop2GoldCount", MenuArt.Gold, Ui.Top, new Vector2(0, -160), 320);

            // Op names the row, the button and the method it calls. Done is the button's own
            // caption, while the price goes on a separate cover. PriceLabel must name a public
            // `MenuManager` field, since it is looked up at run time.
            var rows = new (string Op, string Name, string About, Sprite Icon, int Price, string PriceLabel, string Done)[]
            {
                (nameof(MenuManager.WeightButton), "WEIGHT", "Heavier: crosses faster. Up to 3.", MenuArt.Weight, 150, nameof(MenuManager.weightGoldText), "MAX"),
                (nameof(MenuManager.BubblePopper), "BUBBLE POPPER", "Bubbles burst instead of lifting.", MenuArt.BubblePopper, 100, nameof(MenuManager.bubbleGoldText), "OWNED"),
                (nameof(MenuManager.Hammer), "HAMMER", "Smash crates for 5 gold each.", MenuArt.Hammer, 300, nameof(MenuManager.hammerGoldText), "OWNED"),
                (nameof(MenuManager.AirJump), "AIR JUMP", "Tap mid-flip to turn back.", MenuArt.AirJump, 400, nameof(MenuManager.airJumpGoldText), "OWNED"),
            };
            // Indexed like `rows`. The first element only keeps the positions aligned: row 0 takes
            // the weight branch and never reads it.
            string[] ownedIcons = { "", nameof(MenuManager.bubblePopperIcon), nameof(MenuManager.hammerIcon), nameof(MenuManager.airJumpIcon) };
            string[] weightIcons = { nameof(MenuManager.weightIcon1), nameof(MenuManager.weightIcon2), nameof(MenuManager.weightIcon3) };
            for (int i = 0; i < rows.Length; i++)
            {
                var r = rows[i];
                // Rows start at -340 and step by 280, giving -340, -620, -900 and -1180; a height
                // of 250 leaves 30 between them.
                var row = Card(card, r.Op + " row", Ui.Top, new Vector2(0, -340 - i * 280), new Vector2(900, 250), Well, 30);
                row.raycastTarget = false;
                var rt = row.transform;
                Icon(rt, "Icon", r.Icon, new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(160, 160));
                Label(rt, "Name", r.Name, 50, new Vector2(0, 0.5f), new Vector2(430, 54), new Vector2(420, 64), Text, TextAnchor.MiddleLeft, true);
                Label(rt, "About", r.About, 32, new Vector2(0, 0.5f), new Vector2(430, -6), new Vector2(420, 50), SoftText, TextAnchor.MiddleLeft);
                var buy = Ui.Button(rt, r.Op, r.Done, new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 120), Blue, 50).Bind(mm, r.Op);
                typeof(MenuManager).GetField(r.PriceLabel)!.SetValue(mm, PriceCover(buy, r.PriceLabel, r.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), MenuArt.Gold, Green));
                // Weight is recognised by its position, so it has to stay first in the table.
                if (i == 0)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        var pos = new Vector2(250 + k * 76, -70);
                        // A dark copy stays visible as the empty slot. The coloured icon below
                        // takes the same position, x 250, 326 or 402, and covers it once
                        // activated.
                        Icon(rt, "WeightSlot", MenuArt.Weight, new Vector2(0, 0.5f), pos, new Vector2(64, 64)).color = new Color(0, 0, 0, 0.45f);
                        var icon = Icon(rt, weightIcons[k], MenuArt.Weight, new Vector2(0, 0.5f), pos, new Vector2(64, 64));
                        icon.gameObject.SetActive(false);
                        typeof(MenuManager).GetField(weightIcons[k])!.SetValue(mm, icon.gameObject);
                    }
                }
                else
                {
                    var owned = Icon(rt, ownedIcons[i], MenuArt.Check, new Vector2(0, 0.5f), new Vector2(170, -56), new Vector2(64, 64));
                    owned.gameObject.SetActive(false);
                    // The field holds the GameObject rather than the image, so the mark is shown
                    // or hidden by activating it.
                    typeof(MenuManager).GetField(ownedIcons[i])!.SetValue(mm, owned.gameObject);
                }
            }
        }
    }
}
