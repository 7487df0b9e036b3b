namespace Flipside.Scenes.Prime;

/// <summary>
/// The designer values of a Prime mode map. Pace is in units per second on a corridor 5 units high; later
/// maps start faster. Every speed stays well under the physics cap of 100 units per second.
/// </summary>
public sealed record PrimeTuning
{
    public float levelSpeed = 3f;
    public float deadLevelSpeed = 0.6f;
    public float deadObjectSpeed = 0.6f;
    public float rotationSpeed = 30f;     // a spell turns the view by 90° over its 3 seconds
    public bool clockwise = true;
    public float rotationTimer = 3f;
    public float gravity = 10f;           // the weight table replaces it from the first frame on
    public float jumpPadForce = 0.8f;     // kick of 0.8 × gravity scale: 8 units/s at weight 0, 80 at the heaviest; a quick throw leaves room for the next hazard
    public bool respawned;
    public float fireRateInterval = 2.5f;
    public float wizardLifeSpan = 40f;
    public float spellSpeed = 7f;
    public float bubbleSpeed = 4f;
    public float castLifeSpan = 6f;

    public static PrimeTuning For(int map) => map switch
    {
        2 => new PrimeTuning { levelSpeed = 3.5f, clockwise = false },
        3 => new PrimeTuning { levelSpeed = 4f, rotationSpeed = 36f },
        4 => new PrimeTuning { levelSpeed = 4.5f, clockwise = false, rotationSpeed = 36f, fireRateInterval = 2f },
        _ => new PrimeTuning(),
    };
}
