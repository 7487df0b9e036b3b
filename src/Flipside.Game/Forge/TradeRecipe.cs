namespace Flipside.Game.Forge;

/// <summary>One offer of the market: spend an amount of one currency, receive an amount of another.</summary>
public sealed class TradeRecipe
{
    public string recipeName = "Trade";
    public CurrencyType costType = CurrencyType.Gold;
    public int costAmount = 0;
    public CurrencyType rewardType = CurrencyType.Gold;
    public int rewardAmount = 0;
    /// <summary>When set, this recipe's feedback shows here instead of in the market's shared label.</summary>
    public TextLabel? customFeedbackText;
}
