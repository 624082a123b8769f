using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>A single-player game from the executable: the player takes the pistol, fires at the ground a few steps ahead and reloads.</summary>
public class PistolJourneyTests
{
    /// <summary>Around the crosshair, where the round lands; and the held pistol's front, where it flashes.</summary>
    static readonly Area Aimed = new(600, 320, 680, 400);
    static readonly Area Muzzle = new(800, 500, 960, 640);

    [Fact]
    public async Task The_pistol_fires_with_a_flash_leaves_a_mark_counts_its_rounds_down_and_reloads_from_the_inventory()
    {
        // the view tilts down to the ground a few steps ahead. Shortcut 2 is the pistol; it loads itself from the rounds carried. A report names what the player holds.
        var script = GameProcess.WriteScript("""
            wait 3
            move 0 0
            frames 2
            move 0 70
            frames 2
            tap 2
            wait 2.5
            report
            screenshot shots/loaded.png
            frames 1
            key down Mouse0
            frames 1
            screenshot shots/fire.png
            key up Mouse0
            frames 4
            screenshot shots/mark.png
            report
            wait 0.4
            key down Mouse0
            frames 1
            key up Mouse0
            wait 0.4
            key down Mouse0
            frames 1
            key up Mouse0
            wait 0.4
            report
            tap R
            wait 1.8
            report
            quit
            """);
        var run = await GameProcess.RunUnderXvfb(["--single", "--level", "ashfields", "--script", script, "--fixed-dt", "0.016", "--mute"], TimeSpan.FromSeconds(120));

        EndedCleanly(run);
        InOrder(run, "Scene loaded: ashfields", "Spawn player");
        var held = run.Log.Split('\n').Where(l => l.Contains(" local ", StringComparison.Ordinal) && l.Contains(" holding ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(" holding ", StringComparison.Ordinal) + 9)..].Split(" items ")[0].Trim()).ToList();
        Assert.Equal(["KT1 12/12", "KT1 11/12", "KT1 9/12", "KT1 12/9"], held);

        var loaded = Shot(run, "loaded");
        Assert.True(Yellow(Shot(run, "fire"), Muzzle) > Yellow(loaded, Muzzle) + 200, "the muzzle flashes at the pistol's front");
        Assert.True(ChangedShare(loaded, Shot(run, "mark"), Aimed) > 0.001, "the round leaves a mark where it was aimed");
    }

    /// <summary>The flash's warm yellow pixels in an area.</summary>
    static int Yellow(PictureCheck picture, Area area)
    {
        int count = 0;
        for (int y = area.Y0; y < area.Y1; y++)
        {
            for (int x = area.X0; x < area.X1; x++)
            {
                var (r, g, b) = picture.Pixel(x, y);
                if (r > 200 && g > 150 && b < 120)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
