namespace Flipside.Scenes.Prime;

/// <summary>On a coin's pickup shape: when the player takes the shape, the whole coin goes with it.</summary>
public sealed class TakesItsCoinAlong : Component
{
    protected override void OnDestroy()
    {
        var coin = transform.Parent?.gameObject;
        if (coin != null && !coin.IsDestroyed) Destroy(coin);
    }
}
