using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Flipside.Engine.Color;
using Image = Flipside.Engine.Image;
using Transform = Flipside.Engine.Transform;
using RColor = Raylib_cs.Color;

namespace Flipside.Desktop.Window;

/// <summary>
/// Draws a frame: the world through the main camera (sprites and particles by sorting order, then creation),
/// then every canvas in screen space, all inside the letterboxed 9:16 view. Everything is drawn as textured
/// quads with premultiplied colour, so any transform (rotation, mirroring, scale) maps exactly.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    private readonly GameHost host;
    private readonly FontLibrary fonts;
    private readonly Textures textures = new();
    // Arrays of our own, not the runtime's generic lists and sorts: those have no ahead-of-time copy over our own types.
    private WorldItem[] world = new WorldItem[256];
    private int worldCount;
    private readonly ConditionalWeakTable<TextLabel, LayoutCache> layouts = new();
    private readonly List<Sprite> shown = new();
    private readonly ViewCull cull = new();
    private readonly List<SpriteRenderer> visible = new();
    private readonly List<Component> others = new();
    private Vector2 viewCentre, viewHalf;
    private Letterbox box;

    /// <summary>A world drawable that reaches the view, with its sorting keys and (for a sprite) its world matrix.</summary>
    private readonly record struct WorldItem(int Order, int ObjectCreation, int Creation, Component Item, Matrix3x2 World);

    /// <summary>A world item's place in the draw: sorting order, then its object's creation, then its own (creation
    /// orders are positive and unique, so no two keys are equal and any sort gives the one order).</summary>
    private readonly struct DrawKey(in WorldItem item, int index)
    {
        private readonly long major = (long)item.Order << 32 | (uint)item.ObjectCreation;
        private readonly int minor = item.Creation;
        public readonly int Index = index;

        public bool Before(in DrawKey other) => major != other.major ? major < other.major : minor < other.minor;

        /// <summary>Shell sort of the first <paramref name="n"/> keys (a frame's hundred or so; no two are equal).</summary>
        public static void Sort(DrawKey[] keys, int n)
        {
            ReadOnlySpan<int> gaps = [701, 301, 132, 57, 23, 10, 4, 1];
            foreach (int gap in gaps)
                for (int i = gap; i < n; i++)
                {
                    var k = keys[i];
                    int j = i;
                    for (; j >= gap && k.Before(keys[j - gap]); j -= gap) keys[j] = keys[j - gap];
                    keys[j] = k;
                }
        }
    }
    private DrawKey[] keys = new DrawKey[256];

    private sealed class LayoutCache
    {
        public string Text = "";
        public (float, bool, TextAnchor, float, float, bool, bool, float, float, bool) Key;
        public TextBlock Block = null!;
        // The block's glyphs as quads for the pixel scale they were found at (NaN: none yet): their fonts, cells
        // and offsets stay while the layout and the scale do, so each pass only places them.
        public float QuadScale = float.NaN;
        public GlyphQuad[] Quads = new GlyphQuad[8];
        public int QuadCount;
    }

    /// <summary>A glyph's quad relative to its label's origin, in the parts <see cref="Glyphs"/> adds up, so the sums stay the same to the bit.</summary>
    private readonly record struct GlyphQuad(uint Texture, float X, float OffsetX, float Top, float Width, float Height, Vector2 Uv0, Vector2 Uv1, Color Color, bool OwnColor);

    public Renderer(GameHost host, FontLibrary fonts)
    {
        this.host = host;
        this.fonts = fonts;
        fontLookup = k => fonts.Get(k.bold, k.size);
    }

    public Textures Textures => textures;

    /// <summary>What the last frame submitted: quads, how often the texture changed between them, the window pixels
    /// their boxes cover in the view (what a software renderer fills), and how many were pieces drawn in a scissor.</summary>
    public struct FrameStats { public int Quads, TextureSwitches, OnScreen, Scissored; public long Pixels; }
    public static FrameStats Stats;
    private static uint lastTexture;
    // The view in window pixels: a quad wholly outside it would be cut away by the scissor, so it is not submitted.
    private static float viewLeft, viewTop, viewRight, viewBottom;

    // ===== the floor: the same visible content drawn by raylib alone =====
    private readonly record struct CapturedQuad(uint Texture, Vector2 A, Vector2 B, Vector2 C, Vector2 D, Vector2 Uv0, Vector2 Uv1, Color Top, Color Bottom, PixelRect Clip);
    private static List<CapturedQuad>? capture;
    private readonly List<CapturedQuad> floor = new();

    /// <summary>Draws the next frame as usual and keeps the quads of it that reach the view, for <see cref="DrawFloor"/>.</summary>
    public void CaptureNextFrame() => capture = new List<CapturedQuad>();

    /// <summary>
    /// The captured frame's visible quads, submitted straight to raylib's batch with nothing of the engine in
    /// between: the floor a draw of the same content cannot go under.
    /// </summary>
    public void DrawFloor(Letterbox letterbox)
    {
        if (capture != null)
        {
            floor.Clear();
            float x0 = letterbox.OffsetX, y0 = letterbox.OffsetY, x1 = x0 + letterbox.ViewWidth, y1 = y0 + letterbox.ViewHeight;
            foreach (var q in capture)
            {
                float minX = MathF.Min(MathF.Min(q.A.X, q.B.X), MathF.Min(q.C.X, q.D.X)), maxX = MathF.Max(MathF.Max(q.A.X, q.B.X), MathF.Max(q.C.X, q.D.X));
                float minY = MathF.Min(MathF.Min(q.A.Y, q.B.Y), MathF.Min(q.C.Y, q.D.Y)), maxY = MathF.Max(MathF.Max(q.A.Y, q.B.Y), MathF.Max(q.C.Y, q.D.Y));
                if (maxX >= x0 && minX <= x1 && maxY >= y0 && minY <= y1) floor.Add(q);
            }
            capture = null;
        }
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var q in floor)
        {
            if (q.Clip.Width == 0) { Emit(q.Texture, q.A, q.B, q.C, q.D, q.Uv0, q.Uv1, q.Top, q.Bottom); continue; }
            // A piece of a picture drawn in a scissor: the floor draws just that piece of the quad, without the
            // scissor's flushes (its texels may weigh a step differently, which no figure sees).
            var (x0, y0, x1, y1) = ((float)q.Clip.X0, (float)q.Clip.Y0, (float)q.Clip.X1, (float)q.Clip.Y1);
            float left = q.A.X <= q.D.X ? MathF.Max(x0, q.A.X) : MathF.Min(x1, q.A.X), right = q.A.X <= q.D.X ? MathF.Min(x1, q.D.X) : MathF.Max(x0, q.D.X);
            float top = q.A.Y <= q.B.Y ? MathF.Max(y0, q.A.Y) : MathF.Min(y1, q.A.Y), under = q.A.Y <= q.B.Y ? MathF.Min(y1, q.B.Y) : MathF.Max(y0, q.B.Y);
            float U(float x) => q.Uv0.X + (q.Uv1.X - q.Uv0.X) * ((x - q.A.X) / (q.D.X - q.A.X));
            float V(float y) => q.Uv0.Y + (q.Uv1.Y - q.Uv0.Y) * ((y - q.A.Y) / (q.B.Y - q.A.Y));
            Emit(q.Texture, new Vector2(left, top), new Vector2(left, under), new Vector2(right, under), new Vector2(right, top),
                new Vector2(U(left), V(top)), new Vector2(U(right), V(under)), q.Top, q.Bottom);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>How many quads the floor draws (the visible ones of the captured frame).</summary>
    public int FloorQuads => floor.Count;

    /// <summary>Draws the current state of the host into the window (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Letterbox letterbox)
    {
        box = letterbox;
        viewLeft = box.OffsetX; viewTop = box.OffsetY; viewRight = viewLeft + box.ViewWidth; viewBottom = viewTop + box.ViewHeight;
        scissor = new PixelRect((int)box.OffsetX, (int)box.OffsetY, (int)box.OffsetX + box.ViewWidth, (int)box.OffsetY + box.ViewHeight);
        // A view that fills the window needs no scissor: the framebuffer's own edges cut the same pixels, and
        // turning it on and off costs two flushes a frame.
        viewScissor = DrawHidden || scissor != new PixelRect(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        clip = default;
        Stats = default;
        lastTexture = uint.MaxValue;
        shown.Clear();
        // The clear and the drawing state first, as a bare program starts its frame: the first call that touches the
        // frame's picture costs least then (Prime's busiest state: 0.13-0.19 ms after the cull, 0.12-0.15 before it).
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        Rlgl.DisableBackfaceCulling(); // mirrored sprites wind the other way
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        if (viewScissor) Raylib.BeginScissorMode(scissor.X0, scissor.Y0, scissor.Width, scissor.Height);
        var cam = Camera.main;
        // One pass over the draw list: what reaches the view, and every picture the frame needs a texture for.
        Collect(cam);
        textures.Prepare(shown);
        var view = box.ReferenceToWindowMatrix();
        // The background colour as a gentle top-to-bottom light, so an empty sky does not look flat.
        var bg = cam != null ? cam.backgroundColor : Color.Rgb(20, 20, 28);
        // A full-view opaque picture (a menu's sky, the loading cover) hides the background, the world and every
        // graphic before it: at 1080 x 1920 the software renderer pays for each of their pixels all the same.
        var order = host.Events.DrawOrder;
        int cover = DrawHidden ? -1 : LastCover(order, textures.IsOpaque);
        PlaceCanvases(order, Math.Max(0, cover));
        occludersFrom = 0; // every opaque panel of the canvases lies over the world
        if (cover < 0)
        {
            // The true colour runs through the middle of the view.
            uint white = Rlgl.GetTextureIdDefault();
            Quad(white, view, new Vector2(0, 1920), new Vector2(0, 960), new Vector2(1080, 960), new Vector2(1080, 1920), Vector2.Zero, Vector2.One, bg.Shade(0.08f), bg);
            Quad(white, view, new Vector2(0, 960), Vector2.Zero, new Vector2(1080, 0), new Vector2(1080, 960), Vector2.Zero, Vector2.One, bg, bg.Shade(-0.1f));
            if (cam != null) DrawWorld(cam);
        }
        DrawCanvases();
        occludersFrom = occluderCount;
        DrawNotice();
        Rlgl.DrawRenderBatchActive();
        if (viewScissor) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }

    // ===== world =====

    /// <summary>
    /// Fills the world list with the sprites and particle effects that reach the camera's view (culled before
    /// they are sorted), and the list of pictures shown with theirs and every UI image's.
    /// </summary>
    private void Collect(Camera? cam)
    {
        worldCount = 0;
        visible.Clear();
        others.Clear();
        Vector2 centre = default, half = default;
        if (cam != null)
        {
            float h = cam.orthographicSize * 2, w = h * cam.aspect;
            float a = cam.transform.EulerAngles.Z * Mathf.Deg2Rad, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
            var p = cam.transform.Position;
            centre = new Vector2(p.X, p.Y);
            // The turned view's bounding box in the world.
            half = new Vector2(cos * w / 2 + sin * h / 2, sin * w / 2 + cos * h / 2);
        }
        viewCentre = centre;
        viewHalf = half;
        cull.Collect(host.Drawables, centre, half, cam != null, visible, others);
        foreach (var sr in visible)
        {
            AddWorld(new WorldItem(sr.sortingOrder, sr.gameObject.CreationOrder, sr.CreationOrder, sr, sr.transform.WorldMatrix()));
            shown.Add(sr.sprite!);
        }
        foreach (var item in others)
        {
            switch (item)
            {
                case ParticleSystem ps when ps.particleCount > 0:
                    if (cam != null) AddWorld(new WorldItem(ps.sortingOrder, ps.gameObject.CreationOrder, ps.CreationOrder, ps, default));
                    if (ps.sprite != null) shown.Add(ps.sprite);
                    break;
                case Image img when img.sprite != null:
                    shown.Add(img.sprite);
                    break;
            }
        }
        Stats.OnScreen = worldCount;
    }

    private void AddWorld(in WorldItem item)
    {
        if (worldCount == world.Length)
        {
            var more = new WorldItem[world.Length * 2];
            Array.Copy(world, more, worldCount);
            world = more;
        }
        world[worldCount++] = item;
    }

    private void DrawWorld(Camera cam)
    {
        float h = cam.orthographicSize * 2, w = h * cam.aspect;
        var p = cam.transform.Position;
        var toReference = Matrix3x2.CreateTranslation(-p.X, -p.Y)
                          * Matrix3x2.CreateRotation(-cam.transform.EulerAngles.Z * Mathf.Deg2Rad)
                          * Matrix3x2.CreateScale(1080f / w, 1920f / h)
                          * Matrix3x2.CreateTranslation(540, 960);
        var view = toReference * box.ReferenceToWindowMatrix();

        // Sorted by small keys beside the items, which stay where they are (48 bytes each).
        int n = worldCount;
        if (keys.Length < n) keys = new DrawKey[Math.Max(n, keys.Length * 2)];
        var items = world;
        for (int i = 0; i < n; i++) keys[i] = new DrawKey(items[i], i);
        DrawKey.Sort(keys, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var item = ref items[keys[i].Index];
            if (item.Item is SpriteRenderer sr) DrawSprite(sr, item.World * view);
            else DrawParticles((ParticleSystem)item.Item, view);
        }
    }

    /// <summary>A sprite through its world-to-window matrix.</summary>
    private void DrawSprite(SpriteRenderer sr, Matrix3x2 m)
    {
        var sprite = sr.sprite!;
        var size = sr.DrawSize;
        var pivot = sprite.Pivot; // measured from the picture's bottom-left, y up, like the world
        float left = -pivot.X * size.X, right = left + size.X, bottom = -pivot.Y * size.Y, top = bottom + size.Y;
        var tex = textures.Of(sprite);
        float u0 = sr.flipX ? 1 : 0, u1 = 1 - u0, v0 = sr.flipY ? 1 : 0, v1 = 1 - v0;
        Quad(tex.Id, m, new Vector2(left, top), new Vector2(left, bottom), new Vector2(right, bottom), new Vector2(right, top),
            new Vector2(u0, v0), new Vector2(u1, v1), sr.color);
    }

    private void DrawParticles(ParticleSystem ps, Matrix3x2 view)
    {
        uint tex = ps.sprite != null ? textures.Of(ps.sprite).Id : textures.Dot.Id;
        foreach (ref readonly var particle in ps.Particles)
        {
            float half = ps.SizeOf(particle) / 2;
            if (half <= 0) continue;
            // Out of the view at any turn of its square: nothing of it would reach the screen.
            float reach = half * 1.4143f;
            if (MathF.Abs(particle.position.X - viewCentre.X) > viewHalf.X + reach || MathF.Abs(particle.position.Y - viewCentre.Y) > viewHalf.Y + reach) continue;
            var m = Matrix3x2.CreateRotation(particle.rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(particle.position) * view;
            Quad(tex, m, new Vector2(-half, half), new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half),
                Vector2.Zero, Vector2.One, ps.ColorOf(particle));
        }
    }

    // ===== the saving notice =====
    // Above every scene, so a player learns that progress is not being saved whatever is on screen.
    private void DrawNotice()
    {
        if (host.Notice is not { } text || host.Clock.UnscaledTime >= host.NoticeUntil) return;
        const float FontReference = 40f, Margin = 30f, LineGap = 8f;
        float scale = box.Scale;
        var font = fonts.Get(bold: true, FontReference * scale).Font;
        float size = FontReference * scale;
        var lines = Wrap(text, font, size, (1080 - 2 * Margin) * scale);
        float height = Margin * 2 + lines.Count * FontReference + (lines.Count - 1) * LineGap;
        SolidQuad(new Vector2(0, 1920 - height), new Vector2(1080, 1920), box.ReferenceToWindowMatrix(), new Color(0.08f, 0.05f, 0.12f, 0.92f));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode(); // raylib's own text drawing expects straight alpha
        for (int i = 0; i < lines.Count; i++)
        {
            var at = box.ReferenceToWindow(new Vector2(Margin, 1920 - Margin - i * (FontReference + LineGap)));
            Raylib.DrawTextEx(font, lines[i], new System.Numerics.Vector2(at.X, at.Y), size, 0, new RColor(255, 226, 120, 255));
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private static List<string> Wrap(string text, Font font, float size, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, tried, size, 0).X > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = tried;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    // ===== canvases =====

    /// <summary>FLIPSIDE_DRAW_HIDDEN=1 (tests only) draws the frame the plain way, to compare: what it leaves out as hidden
    /// or clear too, the view's scissor on in a window without bars, every label's glyphs found afresh.</summary>
    private static readonly bool DrawHidden = Environment.GetEnvironmentVariable("FLIPSIDE_DRAW_HIDDEN") == "1";

    /// <summary>A graphic the frame draws, where, and at what alpha of its canvas groups.</summary>
    private readonly record struct Placed(Graphic Graphic, RectTransform Rect, Matrix3x2 M, float Alpha);
    private readonly List<Placed> placed = new();

    /// <summary>A window rectangle that a graphic (by its place in <see cref="placed"/>) fills with opaque pixels.</summary>
    private readonly record struct Occluder(int Index, float X0, float Y0, float X1, float Y1);
    private static Occluder[] occluders = new Occluder[16];
    private static int occluderCount, occludersFrom;

    /// <summary>
    /// Where each graphic from <paramref name="from"/> on is drawn, and which of them fill a large window
    /// rectangle with opaque pixels: what is drawn before one of those and lies under it is not drawn.
    /// </summary>
    private void PlaceCanvases(IReadOnlyList<Graphic> order, int from)
    {
        placed.Clear();
        occluderCount = 0;
        var toWindow = box.ReferenceToWindowMatrix();
        float least = box.ViewWidth * (float)box.ViewHeight * 0.01f;
        for (int i = from; i < order.Count; i++)
        {
            var g = order[i];
            if (g == null || !g.isActiveAndEnabled) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt == null) continue;
            float alpha = g.GroupAlpha();
            if (alpha <= 0.001f) continue;
            var m = rt.ScreenMatrix() * PressedScale(g.transform) * toWindow;
            placed.Add(new Placed(g, rt, m, alpha));
            if (!DrawHidden && g is Image img && OpaqueRect(img, rt, m, alpha, least) is { } r)
            {
                if (occluderCount == occluders.Length) Array.Resize(ref occluders, occluderCount * 2);
                occluders[occluderCount++] = new Occluder(placed.Count - 1, r.X, r.Y, r.Z, r.W);
            }
        }
    }

    /// <summary>
    /// The window rectangle (x0, y0, x1, y1) an image fills with opaque pixels as <see cref="DrawImage"/> draws
    /// it, if that is at least <paramref name="least"/> pixels: an unturned image at full alpha, all of it when
    /// its picture is opaque or it is a plain square panel, the middle cell of a rounded panel.
    /// </summary>
    private System.Numerics.Vector4? OpaqueRect(Image img, RectTransform rt, Matrix3x2 m, float alpha, float least)
    {
        if (img.type == ImageType.Filled || m.M12 != 0 || m.M21 != 0) return null;
        if (img.color.a * (OwnerOf(img)?.StateTint ?? Color.White).a * alpha < FullAlpha) return null;
        var (rx, ry, rw, rh) = rt.rect;
        if (rw <= 0 || rh <= 0 || rw * rh * MathF.Abs(m.M11 * m.M22) < least) return null;
        Vector2 tl, br;
        if (img.sprite != null)
        {
            if (img.preserveAspect || !textures.IsOpaque(img.sprite)) return null;
            tl = new Vector2(rx, ry + rh); br = new Vector2(rx + rw, ry);
        }
        else
        {
            float radius = MathF.Min(img.cornerRadius, MathF.Min(rw, rh) / 2);
            if (radius < 0.5f && img.outlineWidth <= 0) { tl = new Vector2(rx, ry + rh); br = new Vector2(rx + rw, ry); }
            else
            {
                // The corners NineSlice gives the middle cell of the face, so the edges meet to the bit.
                var (_, border, solidCentre) = textures.Mask(radius, img.outlineWidth, ring: false);
                float bx = Shrunk(border, rw), by = Shrunk(border, rh);
                if (!solidCentre || !Magnified(m, rx + rw - bx - (rx + bx), ry + rh - by - (ry + by))) return null;
                tl = new Vector2(rx + bx, ry + rh - by); br = new Vector2(rx + rw - bx, ry + by);
            }
        }
        var a = Vector2.Transform(tl, m); var b = Vector2.Transform(br, m);
        var r = new System.Numerics.Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        return (r.Z - r.X) * (r.W - r.Y) >= least ? r : null;
    }

    private void DrawCanvases()
    {
        int next = 0;
        for (int k = 0; k < placed.Count; k++)
        {
            // Only what is drawn later hides this graphic.
            while (next < occluderCount && occluders[next].Index <= k) next++;
            occludersFrom = next;
            var (g, rt, m, alpha) = placed[k];
            switch (g)
            {
                case Image img: DrawImage(img, rt, m, alpha); break;
                case TextLabel label: DrawLabel(label, rt, m, alpha); break;
            }
        }
    }

    /// <summary>
    /// The index in draw order of the last graphic that hides everything drawn before it, or -1: an image drawn
    /// as one unturned rectangle over the whole view, at full alpha, whose picture (if any) is opaque in every
    /// pixel. Premultiplied blending of a full-alpha pixel keeps nothing of what was under it, so the frame is
    /// the same pixel for pixel without what it hides.
    /// </summary>
    internal static int LastCover(IReadOnlyList<Graphic> order, Func<Sprite, bool> opaque)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            // The cheap tests first: most graphics are labels, filled bars, rounded panels or translucent.
            if (order[i] is not Image img || img.type == ImageType.Filled || img.preserveAspect || img.color.a < FullAlpha) continue;
            if (img.sprite == null && (img.cornerRadius >= 0.5f || img.outlineWidth > 0)) continue;
            if (!img.isActiveAndEnabled || img.GetComponent<RectTransform>() is not { } rt) continue;
            var (rx, ry, rw, rh) = rt.rect;
            if (rw < Canvas.Reference.X || rh < Canvas.Reference.Y) continue;
            var m = rt.ScreenMatrix() * PressedScale(img.transform);
            if (m.M12 != 0 || m.M21 != 0) continue;
            var a = Vector2.Transform(new Vector2(rx, ry), m);
            var b = Vector2.Transform(new Vector2(rx + rw, ry + rh), m);
            const float Slack = 0.01f; // reference pixels: far less than a window pixel's centre
            if (MathF.Min(a.X, b.X) > Slack || MathF.Min(a.Y, b.Y) > Slack
                || MathF.Max(a.X, b.X) < Canvas.Reference.X - Slack || MathF.Max(a.Y, b.Y) < Canvas.Reference.Y - Slack) continue;
            float alpha = img.color.a * (OwnerOf(img)?.StateTint ?? Color.White).a * img.GroupAlpha();
            if (alpha < FullAlpha) continue;
            if (img.sprite != null && !opaque(img.sprite)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The least alpha that <see cref="SetColor"/> writes as 255.</summary>
    private const float FullAlpha = 254.5f / 255f;

    /// <summary>
    /// The rounded masks the canvases' plain images ask for when drawn as they stand (what <see cref="DrawImage"/>
    /// asks, in its order), so that they can be rasterised ahead on a worker before the first draw.
    /// </summary>
    public List<(float radius, float outline, bool ring)> MasksToDraw()
    {
        var masks = new List<(float, float, bool)>();
        var order = host.Events.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            if (order[i] is not Image img || !img.isActiveAndEnabled || img.sprite != null || img.GroupAlpha() <= 0.001f) continue;
            var rt = img.GetComponent<RectTransform>();
            if (rt == null) continue;
            var (_, _, rw, rh) = rt.rect;
            bool filled = img.type == ImageType.Filled;
            float fill = filled ? img.fillAmount : 1f;
            if (rw <= 0 || rh <= 0 || filled && (fill <= 0 || img.fillMethod == FillMethod.Radial360)) continue;
            if (filled) { if (img.fillMethod == FillMethod.Horizontal) rw *= fill; else rh *= fill; }
            float radius = MathF.Min(img.cornerRadius, MathF.Min(rw, rh) / 2), outline = img.outlineWidth;
            if (radius < 0.5f && outline <= 0) continue;
            masks.Add((radius, outline, false));
            if (OwnerOf(img) is Button && !filled) masks.Add((MathF.Max(0, radius - GlossInset(outline, rh)), 0, false));
            if (outline > 0) masks.Add((radius, outline, true));
        }
        return masks;
    }

    /// <summary>A pressed button (and everything on it) sinks onto its lip, which reads as a press.</summary>
    private static Matrix3x2 PressedScale(Transform t)
    {
        for (var x = t; x != null; x = x.Parent!)
        {
            var b = x.gameObject.GetComponent<Button>();
            if (b != null && b.IsPressed && b.IsInteractable() && x.gameObject.GetComponent<RectTransform>() is { } brt)
            {
                var c = brt.ScreenCenter();
                float sink = Sink(LipDepth(brt.rect.height));
                return Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(0.985f) * Matrix3x2.CreateTranslation(c + new Vector2(0, -sink));
            }
            if (x.Parent == null) break;
        }
        return Matrix3x2.Identity;
    }

    /// <summary>Buttons taller than this (reference pixels) are cards and get no gloss.</summary>
    private const float CardButtonHeight = 240f;

    /// <summary>How deep the darker lip under a button face is, in reference pixels.</summary>
    private static float LipDepth(float height) => Math.Clamp(height * 0.08f, 4f, 12f);
    private static float Sink(float lip) => lip * 0.7f;

    /// <summary>The widget whose target graphic this is (on its object or its parent), if any.</summary>
    private static Selectable? OwnerOf(Graphic g)
    {
        var own = g.gameObject.Components;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is Selectable s && s.targetGraphic == g) return s;
        var parent = g.transform.Parent;
        if (parent != null)
        {
            var up = parent.gameObject.Components;
            for (int i = 0; i < up.Count; i++)
                if (up[i] is Selectable s && s.targetGraphic == g) return s;
        }
        return null;
    }

    private void DrawImage(Image img, RectTransform rt, Matrix3x2 m, float alpha)
    {
        var owner = OwnerOf(img);
        var tint = owner?.StateTint ?? Color.White;
        var color = img.color * tint;
        color.a *= alpha;
        var (rx, ry, rw, rh) = rt.rect;
        if (rw <= 0 || rh <= 0) return;
        bool filled = img.type == ImageType.Filled;
        float fill = filled ? img.fillAmount : 1f;
        if (filled && fill <= 0) return;

        if (img.sprite != null)
        {
            var sprite = img.sprite;
            var tex = textures.Of(sprite);
            if (img.preserveAspect)
            {
                float sa = sprite.Width / (float)sprite.Height;
                if (rw / rh > sa) { float nw = rh * sa; rx += (rw - nw) / 2; rw = nw; }
                else { float nh = rw / sa; ry += (rh - nh) / 2; rh = nh; }
            }
            if (filled && img.fillMethod == FillMethod.Radial360) { Radial(tex.Id, m, rx, ry, rw, rh, fill, img.fillOrigin, color); return; }
            if (filled) { CroppedQuad(tex.Id, m, rx, ry, rw, rh, fill, img.fillMethod, img.fillOrigin, color); return; }
            var b = sprite.Border;
            if (img.type == ImageType.Sliced && b != Vector4.Zero)
            {
                NineSlice(tex.Id, m, rx, ry, rw, rh, b.X, b.Y, b.Z, b.W,
                    b.X / sprite.Width, b.Y / sprite.Height, b.Z / sprite.Width, b.W / sprite.Height, color);
                return;
            }
            Quad(tex.Id, m, new Vector2(rx, ry + rh), new Vector2(rx, ry), new Vector2(rx + rw, ry), new Vector2(rx + rw, ry + rh), Vector2.Zero, Vector2.One, color);
            return;
        }

        if (filled && img.fillMethod == FillMethod.Radial360) { Radial(Rlgl.GetTextureIdDefault(), m, rx, ry, rw, rh, fill, img.fillOrigin, color); return; }
        if (filled)
        {
            // A bar keeps its rounded ends: the shape shrinks rather than being cut.
            if (img.fillMethod == FillMethod.Horizontal) { float nw = rw * fill; if (img.fillOrigin == 1) rx += rw - nw; rw = nw; }
            else { float nh = rh * fill; if (img.fillOrigin == 1) ry += rh - nh; rh = nh; }
        }
        float radius = MathF.Min(img.cornerRadius, MathF.Min(rw, rh) / 2);
        float outline = img.outlineWidth;
        if (radius < 0.5f && outline <= 0)
        {
            SolidQuad(new Vector2(rx, ry), new Vector2(rx + rw, ry + rh), m, color);
            return;
        }
        var (fillTex, border, solidCentre) = textures.Mask(radius, outline, ring: false);
        bool button = owner is Button && !filled;
        if (button)
        {
            // A darker lip under the face: the button stands up from the screen and sinks when pressed.
            float lip = LipDepth(rh);
            float under = owner!.IsPressed && owner.IsInteractable() ? lip - Sink(lip) : lip;
            var lipColor = (img.outlineWidth > 0 ? img.outlineColor : img.color.Shade(-0.45f)) * tint;
            lipColor.a = img.color.a * tint.a * alpha;
            // An opaque face hides the lip's middle but for the strip it stands out by, from its own middle up.
            float hidden = solidCentre && color.a >= FullAlpha && !DrawHidden ? ry + Shrunk(border, rh) : float.PositiveInfinity;
            RoundedSlice(fillTex, border, m, rx, ry - under, rw, rh, lipColor, hidden, solidCentre);
        }
        RoundedSlice(fillTex, border, m, rx, ry, rw, rh, color, plainCentre: solidCentre);
        if (button)
        {
            // A soft gloss on the upper half; a little stronger under the pointer.
            float inset = GlossInset(outline, rh);
            float gr = MathF.Max(0, radius - inset);
            var gloss = new Color(1, 1, 1, (owner!.IsHovered && owner.IsInteractable() ? 0.3f : 0.17f) * alpha * img.color.a);
            var (glossTex, glossBorder, glossPlain) = textures.Mask(gr, 0, ring: false);
            // On tall buttons (cards) a half-height gloss would lie across their text as a grey band: keep it a rim.
            float gh = MathF.Min((rh - 2 * inset) * 0.46f, 56f);
            // Card-sized buttons hold pictures and titles on their face: even a rim reads as a band across them.
            if (rh <= CardButtonHeight && gh > 2 && rw > 2 * inset) RoundedSlice(glossTex, glossBorder, m, rx + inset, ry + rh - inset - gh, rw - 2 * inset, gh, gloss, plainCentre: glossPlain);
        }
        if (outline > 0)
        {
            var lineColor = img.outlineColor * tint;
            lineColor.a *= alpha * img.color.a;
            var (ringTex, ringBorder, clearCentre) = textures.Mask(radius, outline, ring: true);
            // A ring's middle is clear: blending it would leave every pixel as it was.
            RoundedSlice(ringTex, ringBorder, m, rx, ry, rw, rh, lineColor, clearCentre && !DrawHidden ? float.NegativeInfinity : float.PositiveInfinity, clearCentre);
        }
    }

    /// <summary>How far a button's gloss sits inside its face (the list of masks to bake ahead asks the same).</summary>
    private static float GlossInset(float outline, float height) => outline + MathF.Max(4f, height * 0.06f);

    /// <summary>A border as <see cref="NineSlice"/> shrinks it when two of them do not fit the length.</summary>
    private static float Shrunk(float border, float length) => border + border > length ? border * (length / (border + border)) : border;

    /// <summary>A rounded nine-slice whose centre cell is not drawn from the local height <paramref name="centreHiddenFrom"/> up;
    /// <paramref name="plainCentre"/>: the mask's centre cell reads one value, with the texels a linear filter reads beside it.</summary>
    private void RoundedSlice(Texture2D tex, int border, Matrix3x2 m, float x, float y, float w, float h, Color color,
        float centreHiddenFrom = float.PositiveInfinity, bool plainCentre = false)
    {
        float size = tex.Width;
        float bu = border / size;
        NineSlice(tex.Id, m, x, y, w, h, border, border, border, border, bu, bu, bu, bu, color, centreHiddenFrom, plainCentre);
    }

    // ===== text =====
    private void DrawLabel(TextLabel label, RectTransform rt, Matrix3x2 m, float alpha)
    {
        if (string.IsNullOrEmpty(label.text) && !IsFocusedText(label)) return;
        var (rx, ry, rw, rh) = rt.rect;
        var field = host.FocusedField;
        bool isField = field != null && field.textComponent == label;
        var cache = LayoutOf(label, rw, rh, rich: label.richText && !isField);
        var block = cache.Block;
        // Pixels per reference pixel along the label's x axis: picks the atlas size.
        float pixelScale = new Vector2(m.M11, m.M12).Length();
        FindGlyphQuads(cache, pixelScale);
        var baseColor = label.color;
        baseColor.a *= alpha;
        var origin = new Vector2(rx, ry + rh); // the rectangle's top-left, where layout y starts

        if (isField && field!.caretPosition != field.selectionAnchor)
        {
            int s = Math.Min(field.caretPosition, field.selectionAnchor), e = Math.Max(field.caretPosition, field.selectionAnchor);
            var a = block.CaretAt(s); var b = block.CaretAt(e);
            var sel = new Color(0.35f, 0.6f, 1f, 0.45f * alpha);
            SolidQuad(new Vector2(origin.X + a.X, origin.Y - a.Top - a.Height), new Vector2(origin.X + b.X, origin.Y - a.Top), m, sel);
        }
        if (label.shadow && label.shadowColor.a > 0)
        {
            var sc = label.shadowColor; sc.a *= baseColor.a;
            Glyphs(cache, m, origin + label.shadowOffset, sc, forceColor: true);
        }
        if (label.outlineWidth > 0)
        {
            var oc = label.outlineColor; oc.a *= baseColor.a;
            OutlineGlyphs(cache, m, origin, pixelScale, oc, label.outlineWidth);
        }
        Glyphs(cache, m, origin, baseColor, forceColor: false);
        if (isField && field!.isFocused && host.Clock.UnscaledTime % 1.0f < 0.55f)
        {
            var c = block.CaretAt(field.caretPosition);
            float cw = MathF.Max(3f, block.FontSize * 0.06f);
            SolidQuad(new Vector2(origin.X + c.X - cw / 2, origin.Y - c.Top - c.Height * 0.9f), new Vector2(origin.X + c.X + cw / 2, origin.Y - c.Top - c.Height * 0.1f), m, baseColor);
        }
    }

    private readonly List<(OutlineAtlas, int)> unbakedOutlines = new();
    private readonly Func<(bool bold, float size), LoadedFont> fontLookup;
    private static readonly Func<(LoadedFont font, float radius), OutlineAtlas> OutlineLookup = static k => k.font.Outline(k.radius);

    private bool IsFocusedText(TextLabel label) => host.FocusedField is { } f && f.textComponent == label;

    private LayoutCache LayoutOf(TextLabel l, float w, float h, bool rich)
    {
        var key = (l.fontSize, l.bold, l.alignment, w, h, l.wrap, l.bestFit, l.minFontSize, l.lineSpacing, rich);
        var cache = layouts.GetOrCreateValue(l);
        if (cache.Block == null || !ReferenceEquals(cache.Text, l.text) && cache.Text != l.text || cache.Key != key)
        {
            cache.Block = TextLayout.Layout(l.text, rich, l.fontSize, l.bold, Color.White, l.alignment, w, h, l.wrap, l.bestFit, l.minFontSize, l.lineSpacing, fonts, cache.Block ?? new TextBlock());
            cache.Text = l.text;
            cache.Key = key;
            cache.QuadScale = float.NaN;
        }
        return cache;
    }

    /// <summary>The laid-out glyphs' quads at a pixel scale, found again only when the layout or the scale changed.</summary>
    private void FindGlyphQuads(LayoutCache cache, float pixelScale)
    {
        if (DrawHidden || !(cache.QuadScale == pixelScale))
        {
            var glyphs = cache.Block.Glyphs;
            if (cache.Quads.Length < glyphs.Count) cache.Quads = new GlyphQuad[glyphs.Count];
            var fontOf = new LastLookup<(bool, float), LoadedFont>();
            int n = 0;
            foreach (var g in glyphs)
            {
                if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
                var font = fontOf.Get((g.Bold, g.Size * pixelScale), fontLookup);
                var f = font.Font;
                int idx = font.GlyphIndex(g.Codepoint);
                var rec = f.Recs[idx];
                var info = f.Glyphs[idx];
                float k = g.Size / f.BaseSize, pad = f.GlyphPadding;
                float yTop = g.Baseline - font.BaselineRatio * g.Size + (info.OffsetY - pad) * k; // y down from the origin
                float gw = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
                float tw = f.Texture.Width, th = f.Texture.Height;
                var uv0 = new Vector2((rec.X - pad) / tw, (rec.Y - pad) / th);
                var uv1 = new Vector2((rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                cache.Quads[n++] = new GlyphQuad(f.Texture.Id, g.X, (info.OffsetX - pad) * k, yTop, gw, gh, uv0, uv1, g.Color, g.OwnColor);
            }
            cache.QuadCount = n;
            cache.QuadScale = pixelScale;
        }
    }

    /// <summary>One pass of a label's glyphs (its shadow or its face) at the label's origin.</summary>
    private static void Glyphs(LayoutCache layout, Matrix3x2 m, Vector2 origin, Color color, bool forceColor)
    {
        var all = layout.Quads;
        for (int i = 0; i < layout.QuadCount; i++)
        {
            ref readonly var q = ref all[i];
            float x0 = origin.X + q.X + q.OffsetX;
            float top = origin.Y - q.Top, bottom = top - q.Height;
            var c = forceColor || !q.OwnColor ? color : new Color(q.Color.r, q.Color.g, q.Color.b, q.Color.a * color.a);
            Quad(q.Texture, m, new Vector2(x0, top), new Vector2(x0, bottom), new Vector2(x0 + q.Width, bottom), new Vector2(x0 + q.Width, top), q.Uv0, q.Uv1, c);
        }
    }

    /// <summary>The outline behind a block's glyphs: one pass over baked outlines (eight shifted passes with the built-in font).</summary>
    private void OutlineGlyphs(LayoutCache layout, Matrix3x2 m, Vector2 origin, float pixelScale, Color color, float width)
    {
        var block = layout.Block;
        // Letters outlined for the first time are baked together first.
        unbakedOutlines.Clear();
        var fontOf = new LastLookup<(bool, float), LoadedFont>();
        var outlineOf = new LastLookup<(LoadedFont, float), OutlineAtlas>();
        foreach (var g in block.Glyphs)
        {
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            var font = fontOf.Get((g.Bold, g.Size * pixelScale), fontLookup);
            if (!font.CanBakeOutlines) break;
            var outline = outlineOf.Get((font, width / (g.Size / font.Font.BaseSize)), OutlineLookup);
            int idx = font.GlyphIndex(g.Codepoint);
            if (!outline.IsBaked(idx) && !unbakedOutlines.Contains((outline, idx))) unbakedOutlines.Add((outline, idx));
        }
        OutlineAtlas.BakeAll(unbakedOutlines);
        foreach (var g in block.Glyphs)
        {
            if (g.Codepoint == ' ' || g.Codepoint == '\t') continue;
            var font = fontOf.Get((g.Bold, g.Size * pixelScale), fontLookup);
            if (!font.CanBakeOutlines)
            {
                for (int pass = 0; pass < 8; pass++)
                {
                    float ang = pass * MathF.PI / 4;
                    Glyphs(layout, m, origin + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * width, color, forceColor: true);
                }
                return;
            }
            var f = font.Font;
            int idx = font.GlyphIndex(g.Codepoint);
            var rec = f.Recs[idx];
            var info = f.Glyphs[idx];
            float k = g.Size / f.BaseSize, pad = f.GlyphPadding;
            var outline = outlineOf.Get((font, width / k), OutlineLookup); // the offset in atlas pixels
            var cell = outline.Cell(idx);
            float e = outline.Margin;
            float x0 = origin.X + g.X + (info.OffsetX - pad - e) * k;
            float yTop = g.Baseline - font.BaselineRatio * g.Size + (info.OffsetY - pad - e) * k;
            float gw = cell.Width * k, gh = cell.Height * k;
            float tw = outline.Texture.Width, th = outline.Texture.Height;
            var uv0 = new Vector2(cell.X / tw, cell.Y / th);
            var uv1 = new Vector2((cell.X + cell.Width) / tw, (cell.Y + cell.Height) / th);
            float top = origin.Y - yTop, bottom = top - gh;
            Quad(outline.Texture.Id, m, new Vector2(x0, top), new Vector2(x0, bottom), new Vector2(x0 + gw, bottom), new Vector2(x0 + gw, top), uv0, uv1, color);
        }
    }

    /// <summary>
    /// What a lookup gave for the key before, while the key holds: a label's glyphs mostly keep one weight and size,
    /// so their font and baked outline are looked up once a run instead of once a glyph.
    /// </summary>
    internal struct LastLookup<TKey, T> where TKey : IEquatable<TKey> where T : class
    {
        private TKey key;
        private T? value;

        public T Get(TKey key, Func<TKey, T> lookup)
        {
            if (value == null || !key.Equals(this.key)) { value = lookup(key); this.key = key; }
            return value;
        }
    }

    // ===== primitives =====
    private static void SolidQuad(Vector2 min, Vector2 max, Matrix3x2 m, Color color)
        => Quad(Rlgl.GetTextureIdDefault(), m, new Vector2(min.X, max.Y), min, new Vector2(max.X, min.Y), max, Vector2.Zero, Vector2.One, color);

    /// <summary>One textured quad: corners top-left, bottom-left, bottom-right, top-right in local space (y up), uv0 at top-left.</summary>
    private static void Quad(uint texture, Matrix3x2 m, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color)
        => Quad(texture, m, tl, bl, br, tr, uv0, uv1, color, color);

    /// <summary>A quad whose colour runs from its top edge to its bottom edge.</summary>
    private static void Quad(uint texture, Matrix3x2 m, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 uv0, Vector2 uv1, Color color, Color bottom)
    {
        if (color.a <= 0.002f && bottom.a <= 0.002f) return;
        var a = Vector2.Transform(tl, m); var b = Vector2.Transform(bl, m); var c = Vector2.Transform(br, m); var d = Vector2.Transform(tr, m);
        if (MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)) < viewLeft || MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)) > viewRight
            || MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)) < viewTop || MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)) > viewBottom) return;
        if (occludersFrom < occluderCount) { pieces = 16; Uncovered(texture, a, b, c, d, uv0, uv1, color, bottom, occludersFrom); return; }
        Submit(texture, a, b, c, d, uv0, uv1, color, bottom);
    }

    private static void Submit(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color, Color bottom)
    {
        Stats.Quads++;
        bool clipped = clip.Width > 0;
        float x0 = MathF.Max(clipped ? clip.X0 : viewLeft, MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X))), x1 = MathF.Min(clipped ? clip.X1 : viewRight, MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)));
        float y0 = MathF.Max(clipped ? clip.Y0 : viewTop, MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y))), y1 = MathF.Min(clipped ? clip.Y1 : viewBottom, MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        if (x1 > x0 && y1 > y0) Stats.Pixels += (long)((x1 - x0) * (y1 - y0));
        if (texture != lastTexture) { Stats.TextureSwitches++; lastTexture = texture; }
        capture?.Add(new CapturedQuad(texture, a, b, c, d, uv0, uv1, color, bottom, clip));
        Send(texture, a, b, c, d, uv0, uv1, color, bottom);
    }

    /// <summary>
    /// The draw's own submission of a quad: the vertices <see cref="Emit"/> gives raylib, with fewer calls into it
    /// (each costs a transition out of managed code): the texture is not set back after each quad, since raylib
    /// starts a new draw call only when the next quad's texture differs, and a quad of one colour sets it once.
    /// </summary>
    private static void Send(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color, Color bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(color);
        bool ramp = color != bottom;
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(a.X, a.Y);
        if (ramp) SetColor(bottom);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(c.X, c.Y);
        if (ramp) SetColor(color);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
    }

    /// <summary>How many more pieces one quad may be cut into around the opaque rectangles over it.</summary>
    private static int pieces;

    /// <summary>
    /// Whether every texel the quad being drawn reads is one value (the default texture is; a plain mask centre cell is):
    /// only then is a piece's pixel the quad's to the bit. A piece's texture coordinates come from its own corners, so
    /// at a texel boundary a linear filter may weigh the texels a step differently than it does in the whole quad.
    /// </summary>
    private static bool plainTexels;

    /// <summary>
    /// Submits what of a quad the opaque rectangles from <paramref name="from"/> on leave uncovered: nothing when one
    /// holds it whole; an unturned quad of one colour that a large one covers in part is cut into the pieces around
    /// it when it reads one texel value all over, each piece with the texture coordinates it had in the quad.
    /// </summary>
    private static void Uncovered(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color, Color bottom, int from)
    {
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        for (int k = x1 > x0 && y1 > y0 ? from : occluderCount; k < occluderCount; k++)
        {
            ref readonly var o = ref occluders[k];
            if (o.X1 <= x0 || o.X0 >= x1 || o.Y1 <= y0 || o.Y0 >= y1) continue;
            if (o.X0 <= x0 && o.X1 >= x1 && o.Y0 <= y0 && o.Y1 >= y1) return;
            bool unturned = a.X == b.X && c.X == d.X && a.Y == d.Y && b.Y == c.Y;
            float ox0 = MathF.Max(o.X0, x0), ox1 = MathF.Min(o.X1, x1), oy0 = MathF.Max(o.Y0, y0), oy1 = MathF.Min(o.Y1, y1);
            // Small overlaps are not worth the extra quads; a quad with a gradient keeps its one colour ramp, a picture its texels.
            if (!unturned || color != bottom || pieces < 4 || (ox1 - ox0) * (oy1 - oy0) < 4096) continue;
            if (!plainTexels && texture != Rlgl.GetTextureIdDefault())
            {
                // A picture is drawn whole in the scissor of each piece instead, so that every pixel it keeps is its own.
                var whole = new PixelRect((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1)).Within(scissor);
                ClippedPieces(texture, a, b, c, d, uv0, uv1, color, bottom, whole, k);
                return;
            }
            pieces -= 4;
            // The bands above and below the rectangle run the quad's width; the strips beside it fill between.
            Piece(texture, a, b, c, d, uv0, uv1, color, x0, x1, y0, oy0, k + 1);
            Piece(texture, a, b, c, d, uv0, uv1, color, x0, x1, oy1, y1, k + 1);
            Piece(texture, a, b, c, d, uv0, uv1, color, x0, ox0, oy0, oy1, k + 1);
            Piece(texture, a, b, c, d, uv0, uv1, color, ox1, x1, oy0, oy1, k + 1);
            return;
        }
        Submit(texture, a, b, c, d, uv0, uv1, color, bottom);
    }

    /// <summary>A rectangle of whole window pixels, [X0, X1) x [Y0, Y1), y down; empty when it has no width.</summary>
    private readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public int Width => X1 > X0 && Y1 > Y0 ? X1 - X0 : 0;
        public int Height => Y1 - Y0;
        public PixelRect Within(PixelRect r) => new(Math.Max(X0, r.X0), Math.Max(Y0, r.Y0), Math.Min(X1, r.X1), Math.Min(Y1, r.Y1));
    }

    /// <summary>The view's scissor, and the one a piece of a picture is being drawn in (empty: none).</summary>
    private static PixelRect scissor, clip;
    /// <summary>Whether the view's scissor is on (the window has bars beside or above the view).</summary>
    private static bool viewScissor;

    /// <summary>
    /// Draws a quad whole in the scissor of each piece of <paramref name="region"/> that the opaque rectangles from
    /// <paramref name="from"/> on leave: the pixels a rectangle surely covers (their whole square inside it) are cut
    /// out, nothing when it holds the region. The same corners and texture coordinates make the same pixels.
    /// </summary>
    private static void ClippedPieces(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color, Color bottom,
        PixelRect region, int from)
    {
        if (region.Width == 0) return;
        for (int k = from; k < occluderCount; k++)
        {
            ref readonly var o = ref occluders[k];
            var hidden = new PixelRect((int)MathF.Ceiling(o.X0), (int)MathF.Ceiling(o.Y0), (int)MathF.Floor(o.X1), (int)MathF.Floor(o.Y1)).Within(region);
            if (hidden.Width == 0) continue;
            if (hidden == region) return;
            if (pieces < 4 || hidden.Width * hidden.Height < 4096) continue;
            pieces -= 4;
            ClippedPieces(texture, a, b, c, d, uv0, uv1, color, bottom, region with { Y1 = hidden.Y0 }, k + 1);
            ClippedPieces(texture, a, b, c, d, uv0, uv1, color, bottom, region with { Y0 = hidden.Y1 }, k + 1);
            ClippedPieces(texture, a, b, c, d, uv0, uv1, color, bottom, new PixelRect(region.X0, hidden.Y0, hidden.X0, hidden.Y1), k + 1);
            ClippedPieces(texture, a, b, c, d, uv0, uv1, color, bottom, new PixelRect(hidden.X1, hidden.Y0, region.X1, hidden.Y1), k + 1);
            return;
        }
        Raylib.BeginScissorMode(region.X0, region.Y0, region.Width, region.Height);
        clip = region;
        Stats.Scissored++;
        Submit(texture, a, b, c, d, uv0, uv1, color, bottom);
        clip = default;
        if (viewScissor) Raylib.BeginScissorMode(scissor.X0, scissor.Y0, scissor.Width, scissor.Height);
        else Raylib.EndScissorMode();
    }

    /// <summary>The part [px0, px1] x [py0, py1] of an unturned quad (a top-left, b bottom-left, c bottom-right, d top-right of its texture).</summary>
    private static void Piece(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color,
        float px0, float px1, float py0, float py1, int from)
    {
        if (px1 <= px0 || py1 <= py0) return;
        // The texture runs from a to d across and from a to b down, whichever way the quad is mirrored.
        float left = a.X <= d.X ? px0 : px1, right = a.X <= d.X ? px1 : px0;
        float top = a.Y <= b.Y ? py0 : py1, under = a.Y <= b.Y ? py1 : py0;
        float U(float x) => uv0.X + (uv1.X - uv0.X) * ((x - a.X) / (d.X - a.X));
        float V(float y) => uv0.Y + (uv1.Y - uv0.Y) * ((y - a.Y) / (b.Y - a.Y));
        Uncovered(texture, new Vector2(left, top), new Vector2(left, under), new Vector2(right, under), new Vector2(right, top),
            new Vector2(U(left), V(top)), new Vector2(U(right), V(under)), color, color, from);
    }

    private static void Emit(uint texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 uv0, Vector2 uv1, Color color, Color bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(color);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(a.X, a.Y);
        SetColor(bottom);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(c.X, c.Y);
        SetColor(color);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void SetColor(Color c)
    {
        float a = Math.Clamp(c.a, 0, 1);
        Rlgl.Color4ub(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), Byte(a));
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// A local rectangle (x, y bottom-left, y up) split into nine parts; local borders shrink when the rectangle is
    /// too small. The centre cell is cut off from the local height <paramref name="centreHiddenFrom"/> up (what is
    /// there is clear, or hidden by something opaque drawn next), as long as it is drawn from the texture's largest
    /// level: only then does it read nothing but the texture's plain middle.
    /// </summary>
    private static void NineSlice(uint tex, Matrix3x2 m, float x, float y, float w, float h,
        float bl, float bb, float br, float bt, float ul, float ub, float ur, float ut, Color color, float centreHiddenFrom = float.PositiveInfinity,
        bool plainCentre = false)
    {
        if (bl + br > w) { float k = w / (bl + br); bl *= k; br *= k; }
        if (bb + bt > h) { float k = h / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { x, x + bl, x + w - br, x + w };
        Span<float> ys = stackalloc float[] { y + h, y + h - bt, y + bb, y }; // top to bottom
        Span<float> us = stackalloc float[] { 0, ul, 1 - ur, 1 };
        Span<float> vs = stackalloc float[] { 0, ut, 1 - ub, 1 };
        bool magnified = Magnified(m, xs[2] - xs[1], ys[1] - ys[2]);
        if (centreHiddenFrom < ys[1] && magnified)
        {
            // The centre row's middle cell from its bottom up to where it is hidden; its texture coordinates follow.
            float top = MathF.Max(centreHiddenFrom, ys[2]);
            if (top > ys[2])
            {
                float v = vs[2] - (vs[2] - vs[1]) * ((top - ys[2]) / (ys[1] - ys[2]));
                plainTexels = plainCentre;
                Quad(tex, m, new Vector2(xs[1], top), new Vector2(xs[1], ys[2]), new Vector2(xs[2], ys[2]), new Vector2(xs[2], top),
                    new Vector2(us[1], v), new Vector2(us[2], vs[2]), color);
                plainTexels = false;
            }
        }
        else centreHiddenFrom = float.PositiveInfinity;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row] - ys[row + 1] <= 0) continue;
                if (row == 1 && col == 1 && centreHiddenFrom != float.PositiveInfinity) continue;
                // Read from the largest level only, a plain centre gives every pixel the same texel value.
                plainTexels = row == 1 && col == 1 && plainCentre && magnified;
                Quad(tex, m, new Vector2(xs[col], ys[row]), new Vector2(xs[col], ys[row + 1]), new Vector2(xs[col + 1], ys[row + 1]), new Vector2(xs[col + 1], ys[row]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
                plainTexels = false;
            }
    }

    /// <summary>
    /// Whether a cell of two texels across each way, this large in local units, covers at least four window pixels
    /// each way: a linear filter then reads the largest level only, never a smaller one that mixes in its edges.
    /// </summary>
    private static bool Magnified(Matrix3x2 m, float w, float h)
        => w * new Vector2(m.M11, m.M12).Length() >= 4 && h * new Vector2(m.M21, m.M22).Length() >= 4;

    /// <summary>The filled part of a horizontally or vertically filled image, with matching texture coordinates.</summary>
    private static void CroppedQuad(uint tex, Matrix3x2 m, float x, float y, float w, float h, float fill, FillMethod method, int origin, Color color)
    {
        float x0 = x, x1 = x + w, y0 = y, y1 = y + h, u0 = 0, u1 = 1, v0 = 0, v1 = 1; // v0 = top
        if (method == FillMethod.Horizontal)
        {
            if (origin == 1) { x0 = x1 - w * fill; u0 = 1 - fill; } else { x1 = x0 + w * fill; u1 = fill; }
        }
        else
        {
            if (origin == 1) { y0 = y1 - h * fill; v1 = fill; } else { y1 = y0 + h * fill; v0 = 1 - fill; }
        }
        Quad(tex, m, new Vector2(x0, y1), new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(u0, v0), new Vector2(u1, v1), color);
    }

    /// <summary>A radially filled image: a fan from the centre, from the top clockwise (origin 0), clipped to the rectangle.</summary>
    private static void Radial(uint tex, Matrix3x2 m, float x, float y, float w, float h, float fill, int origin, Color color)
    {
        if (color.a <= 0.002f) return;
        var centre = new Vector2(x + w / 2, y + h / 2);
        int steps = Math.Max(2, (int)MathF.Ceiling(fill * 48));
        float start = MathF.PI / 2 + origin * MathF.PI / 2; // origin 0: top
        Vector2 Edge(float ang)
        {
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float kx = MathF.Abs(d.X) > 1e-5f ? (w / 2) / MathF.Abs(d.X) : float.MaxValue;
            float ky = MathF.Abs(d.Y) > 1e-5f ? (h / 2) / MathF.Abs(d.Y) : float.MaxValue;
            return centre + d * MathF.Min(kx, ky);
        }
        Vector2 Uv(Vector2 p) => new((p.X - x) / w, 1 - (p.Y - y) / h);
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            float ang = start - fill * MathF.Tau * i / steps; // clockwise
            var next = Edge(ang);
            var a = Vector2.Transform(centre, m); var b = Vector2.Transform(prev, m); var c = Vector2.Transform(next, m);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            SetColor(color);
            var ua = Uv(centre); var ub = Uv(prev); var uc = Uv(next);
            Rlgl.TexCoord2f(ua.X, ua.Y); Rlgl.Vertex2f(a.X, a.Y);
            Rlgl.TexCoord2f(ub.X, ub.Y); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.TexCoord2f(uc.X, uc.Y); Rlgl.Vertex2f(c.X, c.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
            prev = next;
        }
    }

    public void Dispose() => textures.Dispose();
}
