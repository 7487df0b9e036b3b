namespace Flipside.Game.Dino;

/// <summary>A ground segment that scrolls left at its own pace and jumps 20 units ahead once far enough behind.</summary>
public sealed class GroundMovement : Component
{
    public float speed = 5f;

    protected override void Update()
    {
        transform.Translate(new Vector3(-speed * Time.deltaTime, 0, 0));
        if (transform.Position.X < -10f) transform.Translate(new Vector3(20f, 0, 0));
    }
}
