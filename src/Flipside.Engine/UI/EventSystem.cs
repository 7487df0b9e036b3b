namespace Flipside.Engine;

/// <summary>
/// Routes the pointer to the UI: finds the topmost raycast-target graphic under it, sends enter, exit, down,
/// up, click and drag to the nearest handler up its parents, and feeds typing to the focused field.
/// </summary>
public sealed class EventSystem
{
    private readonly GameHost host;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> drawOrder = new();
    private readonly PointerEventData data = new();
    private GameObject? hovered;
    private GameObject? pressed;
    private int orderFrame = -1;
    // What the last build was made from beyond the scene's change count: the root canvases' orders, and each
    // canvas group it met with whether it cut its subtree off (plain fields, so no change count sees them).
    private int builtAt = -1;
    private readonly List<int> builtOrders = new();
    private readonly List<CanvasGroup> builtGroups = new();
    private readonly List<bool> builtCuts = new();

    internal EventSystem(GameHost host) { this.host = host; }

    /// <summary>Whether the pointer is over a UI element that catches it.</summary>
    public static bool IsPointerOverUI() => GameHost.Current?.Events.RaycastTop(GameHost.Current.InputFrame.PointerPosition) != null;

    /// <summary>Whether a touch is over a UI element that catches it.</summary>
    public static bool IsPointerOverUI(int touchId)
    {
        var h = GameHost.Current;
        if (h == null) return false;
        foreach (var t in h.InputFrame.touches) if (t.fingerId == touchId) return h.Events.RaycastTop(t.position) != null;
        return h.Events.RaycastTop(h.InputFrame.PointerPosition) != null;
    }

    /// <summary>The active canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases { get { Rebuild(); return canvases; } }

    /// <summary>All visible graphics in drawing order (back to front).</summary>
    public IReadOnlyList<Graphic> DrawOrder { get { Rebuild(); return drawOrder; } }

    internal void Invalidate() => Invalidate(ui: true);

    /// <summary>A change the lists see at once when <paramref name="ui"/> holds (the change is in a canvas's tree).</summary>
    internal void Invalidate(bool ui)
    {
        if (ui) orderFrame = -1;
        SceneChanges.Bump(ui);
    }

    /// <summary>How many times the lists were built (for tests and benchmarks).</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// A new frame: the lists are built again when first asked for, unless nothing they were made from has
    /// changed since the last build, in which case that build stands for this frame (the same lists a new
    /// build would make).
    /// </summary>
    internal void BeginFrame()
    {
        orderFrame = orderFrame >= 0 && builtAt == SceneChanges.UiCount(host) && BuiltFromTheSame() ? host.Clock.FrameCount : -1;
    }

    private bool BuiltFromTheSame()
    {
        for (int i = 0; i < canvases.Count; i++) if (canvases[i].sortingOrder != builtOrders[i]) return false;
        for (int i = 0; i < builtGroups.Count; i++) if (Cuts(builtGroups[i]) != builtCuts[i]) return false;
        return true;
    }

    private static bool Cuts(CanvasGroup g) => g.alpha <= 0f && !g.blocksRaycasts;

    private void Rebuild()
    {
        if (orderFrame == host.Clock.FrameCount && orderFrame >= 0) return;
        orderFrame = host.Clock.FrameCount;
        builtAt = SceneChanges.UiCount(host);
        Builds++;
        canvases.Clear();
        drawOrder.Clear();
        builtOrders.Clear();
        builtGroups.Clear();
        builtCuts.Clear();
        var all = host.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.gameObject.activeInHierarchy && c.transform.Parent?.gameObject.GetComponent<Canvas>() == null) canvases.Add(c);
        }
        // Insertion sort: a handful of canvases, and List.Sort with a comparison allocates.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j])) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases) { builtOrders.Add(c.sortingOrder); Collect(c.transform); }
    }

    private static bool Before(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.gameObject.creationOrder < b.gameObject.creationOrder;

    private void Collect(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var g = go.GetComponent<CanvasGroup>();
        if (g != null)
        {
            bool cut = Cuts(g);
            builtGroups.Add(g);
            builtCuts.Add(cut);
            if (cut) return;
        }
        foreach (var comp in go.components)
            if (comp is Graphic gr && gr.enabled && !gr.destroyed) drawOrder.Add(gr);
        for (int i = 0; i < t.children.Count; i++) Collect(t.children[i]);
    }

    /// <summary>The topmost graphic catching the pointer at a canvas point, or null.</summary>
    public Graphic? RaycastTop(Vector2 point)
    {
        Rebuild();
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var g = drawOrder[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            if (!BlocksRaycasts(g.transform)) continue;
            var rt = g.gameObject.GetComponent<RectTransform>();
            if (rt != null && rt.Contains(point)) return g;
        }
        return null;
    }

    private static bool BlocksRaycasts(Transform t)
    {
        for (var x = t; x != null; x = x.Parent!)
        {
            var g = x.gameObject.GetComponent<CanvasGroup>();
            if (g != null && !g.blocksRaycasts) return false;
            if (x.Parent == null) break;
        }
        return true;
    }

    private static T? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.Parent!)
        {
            foreach (var c in t.gameObject.components) if (c is T h && !c.destroyed && c.enabled) return h;
            if (t.Parent == null) break;
        }
        return null;
    }

    /// <summary>Routes this frame's pointer and keyboard to the UI.</summary>
    internal void Process(InputFrame frame)
    {
        // Buttons named by a script are pressed through the real hit-test at their centre.
        var clicks = frame.Clicks;
        for (int ci = 0; ci < clicks.Count; ci++)
        {
            var name = clicks[ci];
            Button? target = null;
            foreach (var go in host.ObjectList)
                if (go.name == name && go.activeInHierarchy && go.GetComponent<Button>() is { } b) { target = b; break; }
            if (target == null) { Log.Warning($"click: no visible button named \"{name}\""); continue; }
            var centre = target.GetComponent<RectTransform>()?.ScreenCenter() ?? Vector2.Zero;
            // The last click becomes the frame's own tap, so game code sees the pointer go down there too.
            if (ci == clicks.Count - 1 && !frame.PointerDown && !frame.PointerUp && !frame.PointerHeld) frame.Tap(centre);
            else DeliverTap(centre);
        }

        var pos = frame.PointerPosition;
        data.position = pos;
        var top = RaycastTop(pos)?.gameObject;
        if (top != hovered)
        {
            try { Handler<IPointerExitHandler>(hovered)?.OnPointerExit(data); }
            catch (Exception e) { ReportUi(e); }
            hovered = top;
            try { Handler<IPointerEnterHandler>(hovered)?.OnPointerEnter(data); }
            catch (Exception e) { ReportUi(e); }
        }
        if (frame.PointerPresses > 1 || frame.PointerPresses == 1 && frame.PointerWasHeld) { Presses(frame, top, pos); }
        else
        {
            if (frame.PointerDown) Down(top, pos);
            if (frame.PointerHeld && pressed != null && !frame.PointerDown) Drag();
            if (frame.PointerUp) Up(top, pos);
        }
        if (host.FocusedField != null) Type(host.FocusedField, frame);
    }

    /// <summary>
    /// Several presses between two frames, in the order they happened: a press held from an earlier frame is
    /// let go first, each new press that was let go again is a click of its own, and a last one still held
    /// stays pressed.
    /// </summary>
    private void Presses(InputFrame frame, GameObject? top, Vector2 pos)
    {
        if (frame.PointerWasHeld) Up(top, pos);
        int completed = frame.PointerPresses - (frame.PointerHeld ? 1 : 0);
        for (int i = 0; i < completed; i++) DeliverTap(pos);
        if (frame.PointerHeld) Down(top, pos);
    }

    private void Drag()
    {
        try { Handler<IDragHandler>(pressed)?.OnDrag(data); }
        catch (Exception e) { GameHost.ReportException(null, "UI event", e); }
    }

    // Kept out of Process so that no closure is allocated on frames without typing.
    private static void Type(InputField field, InputFrame frame)
    {
        try
        {
            if (!field.isActiveAndEnabled) field.DeactivateInputField();
            else field.HandleInput(frame);
        }
        catch (Exception e) { GameHost.ReportException(field, "typing", e); }
    }

    private void DeliverTap(Vector2 p)
    {
        var top = RaycastTop(p)?.gameObject;
        data.position = p;
        Down(top, p);
        Up(top, p);
    }

    private void Down(GameObject? top, Vector2 pos)
    {
        data.pressPosition = pos;
        pressed = top;
        data.pointerPress = top;
        var focusTarget = Handler<InputField>(top);
        if (host.FocusedField != null && host.FocusedField != focusTarget)
        {
            try { host.FocusedField?.DeactivateInputField(); }
            catch (Exception e) { ReportUi(e); }
        }
        try { Handler<IPointerDownHandler>(top)?.OnPointerDown(data); }
        catch (Exception e) { ReportUi(e); }
    }

    private void Up(GameObject? top, Vector2 pos)
    {
        var was = pressed;
        pressed = null;
        try { Handler<IPointerUpHandler>(was)?.OnPointerUp(data); }
        catch (Exception e) { ReportUi(e); }
        var clickOnPress = Handler<IPointerClickHandler>(was);
        var clickHere = Handler<IPointerClickHandler>(top);
        if (clickOnPress != null && clickOnPress == clickHere)
        {
            try { clickOnPress.OnPointerClick(data); }
            catch (Exception e) { ReportUi(e); }
        }
    }

    // Each handler is called in a try of its own rather than through a delegate made for it: a press made four
    // closures, the RESTART press among them in the frame that reloads the scene.
    private static void ReportUi(Exception e) => GameHost.ReportException(null, "UI event", e);
}
