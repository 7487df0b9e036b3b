using System.Collections;

namespace Flipside.Game.ScreenFitting;

/// <summary>
/// Pins its object to one of the nine anchor points of the fitted view (plus an offset), once, as soon as a
/// <see cref="ViewportHandler"/> exists.
/// </summary>
public sealed class CameraAnchor : Component
{
    public enum AnchorType { BottomLeft = 0, BottomCenter = 1, BottomRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, TopLeft = 6, TopCenter = 7, TopRight = 8 }

    public AnchorType anchorType = AnchorType.BottomLeft;
    public Vector3 anchorOffset = Vector3.Zero;
    private Coroutine? updateAnchorRoutine;

    protected override void Start()
    {
        updateAnchorRoutine = StartCoroutine(UpdateAnchorAsync());
        // The routine may finish within its first step, before the assignment above.
        if (updateAnchorRoutine.IsDone) updateAnchorRoutine = null;
    }

    /// <summary>Waits frame by frame for a handler, then places the object once.</summary>
    public IEnumerator UpdateAnchorAsync()
    {
        uint waits = 0;
        while (ViewportHandler.Instance == null)
        {
            waits++;
            yield return WaitForEndOfFrame.Instance;
        }
        if (waits > 0)
            Log.Info($"CameraAnchor found ViewportHandler instance after waiting {waits} frame(s). You might want to check that ViewportHandler has an earlie execution order.");
        UpdateAnchor();
        updateAnchorRoutine = null;
    }

    /// <summary>Places the object at the anchor point its type selects; an unknown type places nothing.</summary>
    public void UpdateAnchor()
    {
        var handler = ViewportHandler.Instance;
        switch (anchorType)
        {
            case AnchorType.BottomLeft: SetAnchor(handler.BottomLeft); break;
            case AnchorType.BottomCenter: SetAnchor(handler.BottomCenter); break;
            case AnchorType.BottomRight: SetAnchor(handler.BottomRight); break;
            case AnchorType.MiddleLeft: SetAnchor(handler.MiddleLeft); break;
            case AnchorType.MiddleCenter: SetAnchor(handler.MiddleCenter); break;
            case AnchorType.MiddleRight: SetAnchor(handler.MiddleRight); break;
            case AnchorType.TopLeft: SetAnchor(handler.TopLeft); break;
            case AnchorType.TopCenter: SetAnchor(handler.TopCenter); break;
            case AnchorType.TopRight: SetAnchor(handler.TopRight); break;
        }
    }

    /// <summary>Moves the object to the point plus the offset, when it is not there already.</summary>
    public void SetAnchor(Vector3 anchor)
    {
        var target = anchor + anchorOffset;
        if (transform.Position != target) transform.Position = target;
    }
}
