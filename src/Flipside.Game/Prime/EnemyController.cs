namespace Flipside.Game.Prime;

/// <summary>A marker component of the Prime mode scenes; it has no fields and no behaviour.</summary>
public sealed class EnemyController : Component
{
}
