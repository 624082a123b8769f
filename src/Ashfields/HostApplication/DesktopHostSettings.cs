namespace Ashfields.HostApplication;

/// <summary>The publisher settings the desktop host answers with (from the command line or the settings file).</summary>
public sealed record DesktopHostSettings
{
    /// <summary>Store channel: "none", "overseas", "hw", "hwedu", "hwiaa", "oppo", "vivo" or another.</summary>
    public string Channel { get; init; } = "none";

    /// <summary>Age rating in years.</summary>
    public int Age { get; init; } = 18;

    /// <summary>Whether rewarded adverts are offered.</summary>
    public bool OffersRewardedAdverts { get; init; } = true;

    /// <summary>Seconds an advert runs before it counts as watched.</summary>
    public float AdvertSeconds { get; init; } = 5f;

    public string PrivacyUrl { get; init; } = "https://ashfields.invalid/privacy";
    public string MoreGamesUrl { get; init; } = "https://ashfields.invalid/games";
}
