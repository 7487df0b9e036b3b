using Flipside.Game.Pursuit;

namespace Flipside.Scenes.Pursuit;

/// <summary>
/// The chaser's touch: it ends the run exactly as an obstacle does (same death, freeze and panel), but it does
/// not scroll with the ground, since the chaser moves itself. It is also the scene's target of the music buttons.
/// </summary>
public sealed class ChaserHazard : Obstaclee
{
    protected override void Update() { }
}
