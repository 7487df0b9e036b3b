namespace Flipside.Scenes;

/// <summary>The game's own stand-ins for outside services, for whoever starts a host (the session, tests, benchmarks).</summary>
public static class GameServices
{
    /// <summary>House ads with the game's own card: shown (Ok), failing every load (Fail), or none (Off).</summary>
    public static Func<GameHost, IAdService?>? HouseAds(AdsMode mode) => mode == AdsMode.Off
        ? null
        : host => new HouseAdService(host, mode == AdsMode.Fail, HouseAdCard.Instance);
}
