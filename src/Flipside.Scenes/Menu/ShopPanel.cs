/*
 * Builds the shop card: three currency chips, one page per character and two arrows that step
 * through the pages. Four static arrays and the character catalog describe the characters and
 * share one index, so entry n in each of them belongs to page n. The loop builds a page, binds its
 * button to a `MenuManager` method by name, and puts the selected mark and price cover into
 * `MenuManager` fields through reflection. The finished pages go to a `KarakterSecimm` component,
 * which the arrows call.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes.Kit;
using static Flipside.Scenes.Kit.Palette;
using static Flipside.Scenes.Kit.Widgets;

namespace Flipside.Scenes;

// The character shop: ten characters to buy and select.
public static partial class MenuScene
{
    /// <summary>
    /// Op is both the button's object name and the `MenuManager` method it calls. Within this
    /// builder Price and Currency only decide what the cover shows. The first entry has no cover,
    /// so its '-' never reaches `CurrencyIcon`.
    /// </summary>
    private static readonly (string Op, int Price, char Currency)[] CharacterShop =
    {
        (nameof(MenuManager.Default), 0, '-'), (nameof(MenuManager.Chunky), 200, 'g'), (nameof(MenuManager.Tri), 250, 'g'),
        (nameof(MenuManager.Circle), 700, 'g'), (nameof(MenuManager.newC), 2500, 'g'), (nameof(MenuManager.newC2), 325, 'd'),
        (nameof(MenuManager.newC3), 500, 'd'), (nameof(MenuManager.newC4), 5000, 'g'), (nameof(MenuManager.newC5), 100, 'e'),
        (nameof(MenuManager.newC6), 0, 'e'),
    };
    /// <summary>
    /// Names of the `MenuManager` fields that receive each page's "SELECTED" mark; the same name is
    /// given to the mark object.
    /// </summary>
    private static readonly string[] CharacterMarks = 
    {
        nameof(MenuManager.defIcon), nameof(MenuManager.chunkyIcon), nameof(MenuManager.triIcon), nameof(MenuManager.circleIcon),
        nameof(MenuManager.newIcon), nameof(MenuManager.newIcon2), nameof(MenuManager.newIcon3), nameof(MenuManager.newIcon4),
        nameof(MenuManager.newIcon5), nameof(MenuManager.newIcon6),
    };
    /// <summary>
    /// Names of the `MenuManager` fields that receive the price covers. Null means the page gets no
    /// cover, as for the first character.
    /// </summary>
    private static readonly string?[] CharacterPriceLabels = 
    {
        null, nameof(MenuManager.chunkyGoldText), nameof(MenuManager.triGoldText), nameof(MenuManager.circleGoldText),
        nameof(MenuManager.newGoldText), nameof(MenuManager.dıamondText), nameof(MenuManager.new3Text), nameof(MenuManager.new4Text),
        nameof(MenuManager.new5Text), nameof(MenuManager.new6Text),
    };
    /// <summary>
    /// One line per page in the same order; the loop reads ten, so a shorter array would throw
    /// while the shop is being built.
    /// </summary>
    private static readonly string[] CharacterLines =
    {
        "The classic. Free for everyone.", "Heavy: it flips faster.", "Shrugs off its first spike.", "Collects double gold.",
        "Shines brightest under pressure.", "Cut from pure diamond.", "A rare crystal of the deep.", "Only the richest may rule.",
        "Grown from emerald light.", "Yours while your emeralds last.",
    };

    private sealed partial class Builder
    {
        public Transform ShopPanel()
        {
            var (root, card) = ClosablePanel("shopPanel", "CHARACTERS", new Vector2(980, 1560), Purple, "ShopQuitButton", mm, nameof(MenuManager.ShopQuitButton));
            mm.shopPanel = root;
            mm.menuGoldCount = Chip(card, "menuGoldCount", MenuArt.Gold, Ui.Top, new Vector2(-310, -160), 290);
            mm.dıamondCount = Chip(card, "dıamondCount", MenuArt.Diamond, Ui.Top, new Vector2(0, -160), 290);
            mm.emeraldCount = Chip(card, "emeraldCount", MenuArt.Emerald, Ui.Top, new Vector2(310, -160), 290);

            var browser = Ui.Rect(card, "CharacterBrowser", Ui.Center, new Vector2(0, -90), new Vector2(940, 1200)).gameObject.AddComponent<KarakterSecimm>();
            // The page count of ten is also written into the loop bound and the "Page" text, so
            // adding a character means changing all three as well as the arrays.
            var panels = new GameObject[10];
            for (int n = 0; n < 10; n++)
            {
                var panel = Ui.Rect(browser.transform, $"karakterPanelleri {n}", Ui.Center, Vector2.Zero, new Vector2(760, 1200));
                var p = panel.transform;
                var color = CharacterCatalog.Entries[n].Colour;
                // Radius 280 is half of 560, which makes the backdrop a circle behind the
                // portrait.
                var stage = Ui.Panel(p, "Stage", Ui.Center, new Vector2(0, 200), new Vector2(560, 560), color.Shade(-0.55f).WithAlpha(0.8f), 280);
                stage.raycastTarget = false;
                Icon(p, "Portrait", CharacterCatalog.Picture(n), Ui.Center, new Vector2(0, 200), new Vector2(400, 400));
                Label(p, "Name", CharacterCatalog.Entries[n].Name, 80, Ui.Center, new Vector2(0, -150), new Vector2(600, 100), color.Shade(0.3f), bold: true).outlineWidth = 4;
                Label(p, "About", CharacterLines[n], 40, Ui.Center, new Vector2(0, -235), new Vector2(700, 60), SoftText);
                Label(p, "Page", $"{n + 1} / 10", 34, Ui.Center, new Vector2(0, -300), new Vector2(200, 44), SoftText);

                var mark = Ui.Panel(p, CharacterMarks[n], Ui.Center, new Vector2(210, 430), new Vector2(250, 76), Green, 38);
                mark.raycastTarget = false; mark.outlineWidth = 4; mark.outlineColor = CardEdge;
                Icon(mark.transform, "Check", MenuArt.Check, new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(54, 54));
                Label(mark.transform, "Text", "SELECTED", 36, Ui.Center, new Vector2(26, 0), new Vector2(170, 54), Text, bold: true);
                // `GetField` finds public fields only and returns null for anything else. The `!`
                // merely quiets the compiler, so turning the field into a property or making it
                // private fails here at run time, not at build time.
                typeof(MenuManager).GetField(CharacterMarks[n])!.SetValue(mm, mark.gameObject);

                var (op, price, currency) = CharacterShop[n];
                var button = Ui.Button(p, op, "SELECT", Ui.Center, new Vector2(0, -420), new Vector2(460, 140), Blue, 60).Bind(mm, op);
                if (CharacterPriceLabels[n] is { } priceLabel)
                {
                    // Price 200 with 'g' shows "200" beside that currency's icon; price 0, as on
                    // the last page, shows "FREE" without an icon, whatever its currency code.
                    var cover = PriceCover(button, priceLabel, price == 0 ? "FREE" : price.ToString(System.Globalization.CultureInfo.InvariantCulture), price == 0 ? null : CurrencyIcon(currency), Green);
                    typeof(MenuManager).GetField(priceLabel)!.SetValue(mm, cover);
                }
                // Only the first page starts visible, so the pages, which share one position, do
                // not overlap.
                panel.gameObject.SetActive(n == 0);
                panels[n] = panel.gameObject;
            }
            browser.karakterPanelleri = panels;
            Ui.Button(card, "OncekiKarakter", "<", Ui.Center, new Vector2(-400, 110), new Vector2(120, 160), Orange, 80).Bind(browser, nameof(KarakterSecimm.OncekiKarakter));
            Ui.Button(card, "SonrakiKarakter", ">", Ui.Center, new Vector2(400, 110), new Vector2(120, 160), Orange, 80).Bind(browser, nameof(KarakterSecimm.SonrakiKarakter));
            return card;
        }
    }
}
