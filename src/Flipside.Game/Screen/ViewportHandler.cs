// The namespace is not called "Screen" so that it does not hide the engine's Screen class in game code.
namespace Flipside.Game.ScreenFitting;

/// <summary>
/// Sits on the camera's object and fits the view once per scene load: a chosen world width or height always
/// stays visible, and the nine anchor points of the visible area (corners, edge midpoints, centre) are kept
/// for <see cref="CameraAnchor"/>.
/// </summary>
public sealed class ViewportHandler : Component
{
    /// <summary>Which dimension <see cref="UnitsSize"/> fixes.</summary>
    public enum Constraint { Landscape = 0, Portrait = 1 }

    /// <summary>The most recently created handler.</summary>
    public static ViewportHandler Instance = null!;

    /// <summary>Colour of the view outline a scene editor draws; no effect in the running game.</summary>
    public Color wireColor = new(1, 1, 1, 1);
    /// <summary>The world width or height that must stay visible.</summary>
    public float UnitsSize = 1;
    public Constraint constraint = Constraint.Portrait;
    public Camera camera = null!;

    private float _width, _height;
    private Vector3 _bl, _bc, _br, _ml, _mc, _mr, _tl, _tc, _tr;

    public float Width => _width;
    public float Height => _height;
    public Vector3 BottomLeft => _bl;
    public Vector3 BottomCenter => _bc;
    public Vector3 BottomRight => _br;
    public Vector3 MiddleLeft => _ml;
    public Vector3 MiddleCenter => _mc;
    public Vector3 MiddleRight => _mr;
    public Vector3 TopLeft => _tl;
    public Vector3 TopCenter => _tc;
    public Vector3 TopRight => _tr;

    protected override void Awake()
    {
        camera = GetComponent<Camera>()!;
        Instance = this;
        ComputeResolution();
    }

    /// <summary>Sets the view size, then the visible width and height and the nine anchor points.</summary>
    public void ComputeResolution()
    {
        float aspect = camera.aspect;
        if (constraint == Constraint.Landscape) camera.orthographicSize = 1f / aspect * UnitsSize * 0.5f;
        else camera.orthographicSize = UnitsSize * 0.5f;

        _height = 2f * camera.orthographicSize;
        _width = _height * aspect;

        var p = camera.transform.Position;
        float x = p.X, y = p.Y, w = _width / 2, h = _height / 2;
        _bl = new Vector3(x - w, y - h, 0);
        _bc = new Vector3(x, y - h, 0);
        _br = new Vector3(x + w, y - h, 0);
        _ml = new Vector3(x - w, y, 0);
        _mc = new Vector3(x, y, 0);
        _mr = new Vector3(x + w, y, 0);
        _tl = new Vector3(x - w, y + h, 0);
        _tc = new Vector3(x, y + h, 0);
        _tr = new Vector3(x + w, y + h, 0);
    }
}
