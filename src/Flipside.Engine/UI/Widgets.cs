namespace Flipside.Engine;

/// <summary>A screen-space canvas (reference 1080 × 1920). Its UI objects are drawn over the world, in hierarchy order.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 Reference = new(1080, 1920);
    public Vector2 ReferenceSize => Reference;
    /// <summary>Canvases draw in ascending order.</summary>
    public int sortingOrder;

    protected internal override void OnEnable() { GameHost.Current?.Canvases.Add(this); SceneChanges.Bump(ui: true); }
    protected internal override void OnDisable() { GameHost.Current?.Canvases.Remove(this); SceneChanges.Bump(ui: true); }

    /// <summary>Builder helper: a root object with a canvas and a full-screen rectangle.</summary>
    public static Canvas Create(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }
}

/// <summary>Fades and blocks a UI subtree: alpha multiplies down, and input can be blocked.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>A drawn UI element with a colour; when a raycast target it catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"{gameObject.name} has no RectTransform");

    /// <summary>The alpha of all canvas groups above (and on) this element.</summary>
    public float GroupAlpha()
    {
        float a = 1f;
        for (var t = transform; t != null; t = t.Parent!)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
            if (t.Parent == null) break;
        }
        return a;
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>An image: a sprite (or a plain rounded rectangle) with colour and fill amount.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 = from left/bottom/top (radial: from the top, clockwise).</summary>
    public int fillOrigin;
    private float fill = 1f;
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    public bool preserveAspect;
    /// <summary>Corner radius in reference pixels when no sprite is set.</summary>
    public float cornerRadius;
    /// <summary>Optional outline when no sprite is set.</summary>
    public float outlineWidth;
    public Color outlineColor = Color.Black;

    protected internal override void OnEnable() => GameHost.AddDrawable(this);
    protected internal override void OnDisable() => GameHost.RemoveDrawable(this);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. Rich text supports &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt;. Font sizes are in reference pixels.
/// </summary>
public sealed class TextLabel : Graphic
{
    public string text = "";
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public bool wrap = true;
    public bool bold;
    /// <summary>Shrink the font (down to <see cref="minFontSize"/>) until the text fits.</summary>
    public bool bestFit;
    public float minFontSize = 18;
    public bool shadow = true;
    public Color shadowColor = new(0, 0, 0, 0.45f);
    public Vector2 shadowOffset = new(3, -3);
    public float outlineWidth;
    public Color outlineColor = Color.Black;
    public float lineSpacing = 1f;

    public TextLabel() { raycastTarget = false; }

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText => RichText.Strip(text);
}

/// <summary>Colours a button's target graphic takes in its states (multiplied with the graphic's colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, disabledColor;
    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.94f, 0.94f, 0.94f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Pointer event data handed to UI handlers.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public GameObject? pointerPress;
    public int pointerId;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>Base of widgets that can be switched off (dimmed, ignoring the pointer).</summary>
public abstract class Selectable : Component
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.Parent!)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.interactable) return false;
            if (t.Parent == null) break;
        }
        return true;
    }

    /// <summary>The tint for the current state.</summary>
    public Color StateTint => !IsInteractable() ? colors.disabledColor : IsPressed ? colors.pressedColor : IsHovered ? colors.highlightedColor : colors.normalColor;
}

/// <summary>A button: when interactable, a press and release over it invokes <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent onClick = new();

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public void OnPointerUp(PointerEventData e) => IsPressed = false;
    public void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public void OnPointerExit(PointerEventData e) { IsHovered = false; IsPressed = false; }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (GameHost.Current is { } host) host.LastClicked = this;
        onClick.Invoke();
    }

    /// <summary>Presses the button from code (as a click would).</summary>
    public void Click() => OnPointerClick(new PointerEventData());

    protected internal override void OnDisable() { IsHovered = false; IsPressed = false; }
}

public enum SliderDirection { LeftToRight, BottomToTop }

/// <summary>A slider between a minimum and a maximum; dragging sets the value.</summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>The filled part (its anchors follow the value).</summary>
    public RectTransform? fillRect;
    /// <summary>The handle (its anchors follow the value).</summary>
    public RectTransform? handleRect;
    public UiEvent<float> onValueChanged = new();
    private float current;

    public float value
    {
        get => current;
        set
        {
            float v = Mathf.Clamp(value, minValue, maxValue);
            if (wholeNumbers) v = MathF.Round(v);
            if (v == current) { UpdateVisuals(); return; }
            current = v;
            UpdateVisuals();
            onValueChanged.Invoke(v);
        }
    }

    public float normalizedValue
    {
        get => maxValue == minValue ? 0 : (current - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v)
    {
        current = Mathf.Clamp(v, minValue, maxValue);
        if (wholeNumbers) current = MathF.Round(current);
        UpdateVisuals();
    }

    protected internal override void Awake() => UpdateVisuals();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    private void SetFromPointer(Vector2 p)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null || !Affine.Invert(rt.ScreenMatrix(), out var inv)) return;
        var l = Vector2.Transform(p, inv);
        var r = rt.rect;
        float t = direction == SliderDirection.LeftToRight ? (l.X - r.x) / r.width : (l.Y - r.y) / r.height;
        normalizedValue = Mathf.Clamp01(t);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = direction == SliderDirection.LeftToRight ? new Vector2(t, 1) : new Vector2(1, t);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            var a = direction == SliderDirection.LeftToRight ? new Vector2(t, 0.5f) : new Vector2(0.5f, t);
            handleRect.anchorMin = handleRect.anchorMax = a;
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}
