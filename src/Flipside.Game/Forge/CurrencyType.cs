namespace Flipside.Game.Forge;

/// <summary>The four currencies of the game; the values are fixed because scenes and the store refer to them by number.</summary>
public enum CurrencyType
{
    Gold = 0,
    Emerald = 1,
    Diamond = 2,
    ClickerCoin = 3,
}
