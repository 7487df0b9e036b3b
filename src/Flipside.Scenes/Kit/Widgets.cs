namespace Flipside.Scenes.Kit;

/// <summary>
/// The game's panel pieces, built one way everywhere: a dimmed modal with its card, the title ribbon, the red X,
/// chips and pills, icons and labels in the palette's colours.
/// </summary>
public static class Widgets
{
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A picture that ignores the pointer and keeps its proportions.</summary>
    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Ui.Panel(parent, name, anchor, pos, size, Color.White, 0, sprite);
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A label that shrinks to fit its box, in the palette's text colour unless told otherwise.</summary>
    public static TextLabel Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 pos, Vector2 box,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var l = Ui.Label(parent, name, text, size, anchor, pos, box, color ?? Palette.Text, align);
        l.bold = bold;
        l.bestFit = true;
        return l;
    }

    /// <summary>A card: the palette's face (or <paramref name="face"/>) with the dark edge.</summary>
    public static Image Card(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? face = null, float radius = 36)
    {
        var img = Ui.Panel(parent, name, anchor, pos, size, face ?? Palette.CardFace, radius);
        img.outlineWidth = 6;
        img.outlineColor = Palette.CardEdge;
        return img;
    }

    /// <summary>A rounded well with the dark edge that ignores the pointer: the ground of chips, tags and rows of text.</summary>
    public static Image Pill(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? face = null)
    {
        var pill = Ui.Panel(parent, name, anchor, pos, size, face ?? Palette.Well, size.Y / 2);
        pill.outlineWidth = 4;
        pill.outlineColor = Palette.CardEdge;
        pill.raycastTarget = false;
        return pill;
    }

    /// <summary>A currency chip: icon and a balance label named after its field.</summary>
    public static TextLabel Chip(Transform parent, string labelName, Sprite icon, Vector2 anchor, Vector2 pos, float width = 300)
    {
        var chip = Pill(parent, labelName + " chip", anchor, pos, new Vector2(width, 84));
        Icon(chip.transform, "Icon", icon, Left, new Vector2(44, 0), new Vector2(64, 64));
        return Label(chip.transform, labelName, ":0", 44, Left, new Vector2(86 + (width - 100) / 2, 0), new Vector2(width - 100, 70), Palette.Text, TextAnchor.MiddleLeft, true);
    }

    /// <summary>The full-screen shade behind a panel, stretched over <paramref name="parent"/>; it catches every tap.</summary>
    public static Image Dim(Transform parent, string name, Color? shade = null)
    {
        var root = Ui.Fill(parent, name);
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = shade ?? Palette.Dim;
        return dim;
    }

    /// <summary>
    /// A modal panel, hidden: the shade over the screen holding a card named "Card", with the title on a ribbon
    /// across its top edge when there is one.
    /// </summary>
    public static (GameObject root, Transform card) Modal(Transform parent, string name, string title, Vector2 size, Vector2? centre = null, Color? ribbon = null)
    {
        var root = Dim(parent, name);
        var card = Card(root.transform, "Card", Ui.Center, centre ?? Vector2.Zero, size);
        if (title.Length > 0) TitleRibbon(card.transform, title, ribbon ?? Palette.Purple);
        root.gameObject.SetActive(false);
        return (root.gameObject, card.transform);
    }

    /// <summary>The title on a ribbon in the panel's colour, across the top edge of its card.</summary>
    public static TextLabel TitleRibbon(Transform card, string title, Color ribbon)
    {
        float width = card.gameObject.GetComponent<RectTransform>()!.sizeDelta.X;
        var bar = Ui.Panel(card, "TitleBar", Ui.Top, Vector2.Zero, new Vector2(Math.Min(620, width - 120), 110), ribbon, 40);
        bar.outlineWidth = 6; bar.outlineColor = Palette.CardEdge; bar.raycastTarget = false;
        var t = Label(bar.transform, "Title", title, 62, Ui.Center, Vector2.Zero, new Vector2(Math.Min(580, width - 160), 90), Palette.Text, bold: true);
        t.outlineWidth = 3; t.outlineColor = Palette.CardEdge;
        return t;
    }

    /// <summary>The red X at the top right corner of a card.</summary>
    public static Button CloseButton(Transform card, string name)
        => Ui.Button(card, name, "X", Ui.TopRight, new Vector2(-34, -34), new Vector2(100, 100), Palette.Red, 56);

    /// <summary>A button with a picture above its caption.</summary>
    public static Button IconButton(Transform parent, string name, string caption, Sprite icon, Vector2 anchor, Vector2 pos, Vector2 size, Color face)
    {
        var button = Ui.Button(parent, name, "", anchor, pos, size, face);
        Icon(button.transform, "Icon", icon, Ui.Top, new Vector2(0, -size.Y * 0.36f), new Vector2(size.Y * 0.5f, size.Y * 0.5f));
        Label(button.transform, "Text", caption, 36, Ui.Bottom, new Vector2(0, size.Y * 0.2f), new Vector2(size.X - 16, size.Y * 0.34f), Palette.Text, bold: true);
        return button;
    }

    /// <summary>A small badge at a button's top right corner (the reward it pays).</summary>
    public static void Badge(Transform parent, string text)
    {
        var badge = Ui.Panel(parent, "Badge", Ui.TopRight, new Vector2(-22, -16), new Vector2(84, 48), Palette.Gold, 22);
        badge.raycastTarget = false;
        var label = Ui.Label(badge.transform, "Text", text, 30, Ui.Center, Vector2.Zero, new Vector2(80, 44), Palette.CardEdge);
        label.bold = true;
        label.shadow = false;
    }

    /// <summary>A volume slider: a dark track, the fill in <paramref name="accent"/>, a white handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 at, float value, Color accent)
    {
        var track = Ui.Panel(parent, name, Ui.Top, at, new Vector2(620, 40), Color.Rgb(12, 14, 24, 220), 20);
        track.outlineWidth = 4;
        track.outlineColor = Color.Rgb(90, 96, 130);
        var fillArea = Ui.Fill(track.transform, "Fill Area");
        var fill = Ui.Panel(fillArea.transform, "Fill", Ui.Center, Vector2.Zero, Vector2.Zero, accent, 20);
        fill.raycastTarget = false;
        var handleArea = Ui.Fill(track.transform, "Handle Slide Area");
        var handle = Ui.Panel(handleArea.transform, "Handle", Ui.Center, Vector2.Zero, new Vector2(76, 76), Color.White, 38);
        handle.outlineWidth = 5;
        handle.outlineColor = accent.Shade(-0.4f);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        slider.value = value;
        return slider;
    }
}
