namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// Where the main menu's pages put what the journeys press (pointer positions in a 1280×720 window), the
/// line that says the menu is up, and the options a replayed journey starts the game with.
/// </summary>
static class MenuSpots
{
    /// <summary>A journey's game steps at a fixed 50 frames a second, silent, with the developer keys on.</summary>
    public static readonly string[] DeveloperReplay = ["--fixed-dt", "0.02", "--mute", "--developer"];

    public const string MenuLoaded = "Scene loaded: mainmenu";

    /// <summary>The main menu's "levels" button.</summary>
    public const string Levels = "260 465";

    /// <summary>The main menu's "shop" button.</summary>
    public const string Shop = "260 523";

    /// <summary>The level page's first numbered level.</summary>
    public const string FirstLevel = "278 508";

    /// <summary>A menu page's back button.</summary>
    public const string Back = "970 586";
}
