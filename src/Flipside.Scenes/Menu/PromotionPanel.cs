/*
 * Builds the panel that advertises another game, with its picture composed from plain shapes and
 * its name and tagline read from `ExternalSettings`. A `lurad` component on the holder handles
 * both buttons and receives the panel and close button in its fields. A click counter on the same
 * holder is given that component, and the panel joins the caller's list paired with its close
 * button.
 */
using Flipside.Game.Ads;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

// The cross-promotion panel for the promoted game.
public static partial class MenuRewards
{
    private static void BuildPromotion(GameObject holder, Transform canvas, List<(GameObject, Button?)> panels)
    {
        // Created before the widgets, because the buttons below bind to this instance.
        var promotion = holder.AddComponent<lurad>();
        var (panel, card) = Widgets.Modal(canvas, "adPanel", "", new Vector2(900, 1340));
        var badge = Ui.Panel(card, "NewBadge", Ui.TopLeft, new Vector2(150, -70), new Vector2(220, 70), Palette.Red, 20);
        Ui.Label(badge.transform, "Text", "NEW GAME", 36, Ui.Center, Vector2.Zero, new Vector2(210, 60)).bold = true;

        // The shapes below are children of this area and are placed from its centre, so the
        // picture moves as one. They are decoration, hence no raycasts on them.
        var art = Ui.Panel(card, "Art", Ui.Top, new Vector2(0, -470), new Vector2(800, 640), Color.Rgb(96, 170, 250), 40).transform;
        // A radius of 85 on a 170 square makes a full circle; the clouds use half their height the
        // same way and get round ends.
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
}
