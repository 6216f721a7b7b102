using RailPark.Engine;

namespace RailPark.Game;

/// <summary>The ad requests the game makes; the ad manager provides them once it runs. Absent means no ads.</summary>
public interface IAdPlacements
{
    void ShowBannerAd();

    void ShowInteresAd();
}

public static class AdPlacements
{
    public static IAdPlacements? Current { get => CurrentPlacements.Value; set => CurrentPlacements.Value = value; }

    private static readonly ContextLocal<IAdPlacements?> CurrentPlacements = new();
}
