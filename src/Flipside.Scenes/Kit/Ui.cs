namespace Flipside.Scenes.Kit;

/// <summary>Small builders for UI objects, so scene builders read like a layout.</summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A child UI object with a rectangle anchored at a point of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Place(anchor, position, size);
    }

    /// <summary>A child stretched over its parent.</summary>
    public static RectTransform Fill(Transform parent, string name, float margin = 0)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch(margin, margin, margin, margin);
    }

    public static TextLabel Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var label = rt.gameObject.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.White;
        label.alignment = align;
        return label;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 24, Sprite? sprite = null)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A button with a rounded face and a caption; the object is named <paramref name="name"/>.</summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color face, float fontSize = 54, Color? textColor = null)
    {
        var img = Panel(parent, name, anchor, position, size, face, Math.Min(size.Y / 2.6f, 40));
        img.outlineWidth = 5;
        img.outlineColor = face.Shade(-0.45f);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (caption.Length > 0)
        {
            var label = Label(img.transform, "Text", caption, fontSize, Center, Vector2.Zero, size - new Vector2(24, 12), textColor ?? Color.White);
            label.rectTransform.Stretch(12, 6, 12, 6);
            label.bold = true;
            label.bestFit = true;
        }
        return button;
    }

    /// <summary>Binds a button to a component's operation by name (as a scene editor would).</summary>
    public static Button Bind(this Button button, Component target, string method, object? argument = null)
    {
        button.onClick.AddPersistent(target, method, argument);
        return button;
    }
}
