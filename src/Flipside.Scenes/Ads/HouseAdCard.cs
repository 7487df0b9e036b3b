/*
 * Builds the ad card in code, object by object, and returns its root with the countdown label and
 * bar fill that a rewarded ad needs. Build draws the shared backdrop, art and texts first, then
 * branches: a rewarded card gets a countdown, a plain one a store button and a close button. Box
 * and Label place every piece they make, and Button is composed of both. The class keeps no state
 * per card and does not destroy the root, so ending a card is up to whoever holds the returned
 * parts.
 */
using Flipside.Game.Ads;
using Flipside.Scenes.Kit;

namespace Flipside.Scenes;

/// <summary>
/// The house ads' full-screen cards, promoting our other game, drawn as UI objects on a canvas above everything
/// else. The card survives scene loads until it closes, so an ad always ends with its close report.
/// </summary>
public sealed class HouseAdCard : IHouseAdCards
{
    /// <summary>The one card maker the game hands to its house-ad service.</summary>
    public static readonly HouseAdCard Instance = new();

    public const string RootName = HouseAdService.CardName;
    public const int CanvasOrder = 1000;
    private static readonly Color Sky = Color.Rgb(96, 170, 250);
    private static readonly Color Night = Color.Rgb(36, 46, 110);
    private static readonly Color Sun = Color.Rgb(255, 204, 64);

    /// <summary>
    /// The close callback is wired only to the plain card's close button. A rewarded card has no
    /// button at all, so it has to be ended from outside.
    /// </summary>
    public HouseAdCardParts Build(bool rewarded, Action close)
    {
        var root = new GameObject(RootName);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Canvas>().sortingOrder = CanvasOrder;
        GameObject.DontDestroyOnLoad(root);

        // Catches every touch so nothing behind the ad reacts.
        Widgets.Dim(root.transform, "Backdrop", Palette.Dim.WithAlpha(0.82f));

        var card = Widgets.Card(root.transform, "Card", Ui.Center, new Vector2(0, 40), new Vector2(920, 1380), Palette.CardFace, 56);
        var art = Box(card.transform, "Art", new Vector2(0, 250), new Vector2(820, 640), Sky, 40);
        // A radius of half the side turns the 170 square into a disc; the clouds use about half
        // their height in the same way for round ends.
        Box(art.transform, "Sun", new Vector2(250, 180), new Vector2(170, 170), Sun, 85);
        Box(art.transform, "CloudA", new Vector2(-200, -120), new Vector2(320, 110), Color.White, 55);
        Box(art.transform, "CloudB", new Vector2(140, -40), new Vector2(260, 90), Color.Rgb(235, 244, 255), 45);
        Box(art.transform, "CloudC", new Vector2(-40, -230), new Vector2(380, 100), Color.Rgb(225, 238, 255), 50);
        // The same hero as in the menu's promotion panel, so the ad shows the game the panel promised.
        Box(art.transform, "Hopper", new Vector2(-150, 10), new Vector2(120, 120), Color.White, 0).sprite = RewardArt.PromotedHopper;
        Box(art.transform, "Storm", new Vector2(170, 120), new Vector2(220, 80), Color.Rgb(90, 96, 120), 40);

        // Offsets count from the parent's centre with y upward: on the 920 by 1380 card, (-370,
        // 620) puts the badge just inside the top left corner.
        var badge = Box(card.transform, "AdBadge", new Vector2(-370, 620), new Vector2(110, 64), Sun, 18);
        Label(badge.transform, "Text", "AD", 40, Vector2.Zero, new Vector2(110, 64), Night).bold = true;

        Label(card.transform, "Title", ExternalSettings.PromotedGameName, 110, new Vector2(0, -150), new Vector2(860, 140), Sun).bold = true;
        Label(card.transform, "Tagline", ExternalSettings.PromotedGameTagline, 48, new Vector2(0, -270), new Vector2(800, 130), Color.White);

        if (rewarded)
        {
            var bar = Box(card.transform, "CountdownBar", new Vector2(0, -430), new Vector2(760, 54), Palette.Well, 27);
            var fill = Box(bar.transform, "Fill", Vector2.Zero, Vector2.Zero, Sun, 27);
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            // Box gave the fill a size of zero; stretching it over the bar is what gives it an
            // area to show.
            fill.rectTransform.Stretch();
            Label(card.transform, "Countdown", "", 64, new Vector2(0, -540), new Vector2(820, 110), Color.White).bold = true;
        }
        else
        {
            var play = Button(card.transform, "OpenPromotedGame", "PLAY FREE", new Vector2(0, -470), new Vector2(560, 150), Palette.Green);
            // Opening the store page leaves the card up; only the close button reports the close.
            play.onClick.AddListener(() => Application.OpenURL(ExternalSettings.PromotedGameStoreUrl));
            var closeButton = Widgets.CloseButton(card.transform, "CloseAdButton");
            closeButton.onClick.AddListener(() => close());
        }
        // The lookups go by object name, so renaming Card, Countdown, CountdownBar or Fill above
        // would turn these into null. On a plain card both are null, because that branch creates
        // neither.
        return new HouseAdCardParts(root,
            root.transform.Find("Card/Countdown")?.gameObject.GetComponent<TextLabel>(),
            root.transform.Find("Card/CountdownBar/Fill")?.gameObject.GetComponent<Image>());
    }

    /// <summary>
    /// The literals for 5 down to 0 are reused, so asking for the same second repeatedly builds no
    /// new string; other values are formatted on each call.
    /// </summary>
    public string CountdownText(int seconds) => seconds switch
    {
        5 => "Reward in 5", 4 => "Reward in 4", 3 => "Reward in 3", 2 => "Reward in 2", 1 => "Reward in 1", 0 => "Reward in 0",
        _ => $"Reward in {seconds}",
    };

    private static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Color color, float radius)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    private static TextLabel Label(Transform parent, string name, string text, float size, Vector2 position, Vector2 box, Color color)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), position, box);
        var label = go.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.bestFit = true;
        return label;
    }

    private static Button Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Color face)
    {
        // The radius follows the height up to a cap of 40: a height of 150 gives 57.7 and is
        // capped, while 78 would give 30.
        var img = Box(parent, name, position, size, face, Math.Min(size.Y / 2.6f, 40));
        img.outlineWidth = 5;
        img.outlineColor = face.Shade(-0.45f);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // The caption box is smaller than the face, 536 by 138 on a 560 by 150 button, which keeps
        // the text clear of the outline.
        Label(img.transform, "Text", caption, 56, Vector2.Zero, size - new Vector2(24, 12), Color.White).bold = true;
        return button;
    }
}
