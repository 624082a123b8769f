using System.Numerics;
using Ashfields.EndToEnd.Tests.Harness;
using static Ashfields.EndToEnd.Tests.Harness.Steering;
using static Ashfields.EndToEnd.Tests.Journeys.Screens;

namespace Ashfields.EndToEnd.Tests.Journeys;

/// <summary>
/// A single-player game played from the executable: the same place at noon and at midnight, a tree felled
/// with the axe and its wood picked up, a hut's door opened, and the car driven some metres and left.
/// </summary>
public class LivingWorldJourneyTests
{
    static readonly TimeSpan Deadline = GameProcess.Deadline;

    /// <summary>The pine nearest the first spawn area, and where the player stands to look at it, on the side of that area.</summary>
    static readonly Vector3 Pine = new(4.98f, 0, -8.89f);
    static readonly Vector3 BeforePine = new(4.1f, 0, -7.4f);

    /// <summary>In front of the doorway of the hut at (18, 10), which faces 200 degrees, and the door's middle.</summary>
    static readonly Vector3 BeforeDoor = new(16.6f, 0, 6.2f);
    static readonly Vector3 Door = new(17.1f, 0, 7.6f);

    static readonly Vector3 Car = new(7, 0, -5);

    static string[] Level(float timeOfDay) =>
        ["--single", "--level", "ashfields", "--fixed-dt", "0.02", "--mute", "--time-of-day", timeOfDay.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    [Fact]
    public async Task A_player_fells_a_tree_picks_up_its_wood_opens_a_door_and_drives_the_car_and_night_is_dark()
    {
        GameProcess.RequireXvfb();
        var noon = await Play(0.25f, everything: true);
        var night = await Play(0.75f, everything: false);

        var atNoon = DrawnShot(noon, "tree");
        var atNight = DrawnShot(night, "tree", colours: 6);
        double noonLight = Brightness(atNoon), nightLight = Brightness(atNight);
        Assert.True(nightLight < noonLight * 0.5, $"the night ({nightLight:0}) is not clearly darker than noon ({noonLight:0})");
        // at night the near ground and the trunk still show against each other
        Assert.True(atNight.Contrast(0, 360, 1280, 600) > 12, "nothing near shows at night");

        Assert.Contains("felled by", noon.Log);
        Assert.Contains("Pickup for ", noon.Log);
        Assert.Contains("opened", noon.Log);
        Assert.Contains("got in Car, seat 0", noon.Log);
        Assert.Contains("got out of Car", noon.Log);
        // the pine that filled the middle of the view lies on the ground among its wood
        Assert.True(ChangedShare(atNoon, DrawnShot(noon, "fallen"), Whole) > 0.05, "the tree did not visibly fall");
    }

    static async Task<GameRun> Play(float timeOfDay, bool everything)
    {
        await using var game = LiveGame.StartSteered(timeOfDay < 0.5f ? "noon" : "night", Level(timeOfDay));
        await game.WaitFor("Spawn player", Deadline);
        var steer = new Steering(game, Deadline);
        await steer.Report("wait 3");
        // the same place, whichever spawn area the player started in
        await steer.WalkTo(BeforePine, 0.4f);
        await steer.Report(steer.Face(Pine, pitchDown: 8));
        await TakeInHands(game, steer, "KT5");
        game.Steer("screenshot shots/tree.png\nframes 1");
        if (!everything)
        {
            game.Steer("quit", last: true);
            return await game.Ended(Deadline);
        }

        // the first blow marks the tree, then the axe bites until it falls
        int before = game.Lines.Count;
        var blows = string.Join("\n", Enumerable.Repeat($"click {steer.PointerX:0} {steer.PointerY:0}\nwait 1", 10));
        game.Steer(blows);
        await game.WaitFor("felled by", Deadline, before);
        game.Steer("wait 2\nscreenshot shots/fallen.png\nframes 1");

        // step onto the stump, then look down round it, near and farther, using what lies there until a piece of wood is taken
        await steer.WalkTo(Pine, 0.5f);
        before = game.Lines.Count;
        float x = steer.PointerX;
        for (int ring = 0; ring < 3 && !game.Lines.Skip(before).Any(l => l.Contains("Pickup for ")); ring++)
        {
            float pitch = 40f + ring * 12f;
            var search = string.Join("\n", Enumerable.Range(1, 18).Select(i => $"move {x + i * 100:0} {360 + pitch / TurnPerPixel:0}\nframes 2\ntap F\nframes 2"));
            await steer.Report(search);
            x += 18 * 100;
        }
        Assert.True(game.Lines.Skip(before).Any(l => l.Contains("Pickup for ")), "no piece of wood was within reach to pick up");
        steer.Reset(x);

        await steer.WalkTo(BeforeDoor, 0.6f);
        before = game.Lines.Count;
        game.Steer($"{steer.Face(Door)}\nframes 1\ntap F\nwait 1.2\nscreenshot shots/door.png\nframes 1");
        await game.WaitFor("opened", Deadline, before);

        await steer.Report("frames 2");
        await steer.WalkTo(Car, 2.6f);
        before = game.Lines.Count;
        game.Steer($"{steer.Face(Car, pitchDown: 16)}\nframes 1\ntap F\nwait 1");
        await game.WaitFor("got in Car", Deadline, before);
        var seated = await steer.Report("frames 2");
        game.Steer("key down W\nwait 3\nkey up W\nwait 2\nscreenshot shots/driving.png\nframes 1\ntap F\nwait 1");
        await game.WaitFor("got out of Car", Deadline, before);
        var outside = await steer.Report("wait 0.5\nscreenshot shots/out.png\nframes 1");
        Assert.True(Flat(outside.Eye - seated.Eye) > 5f, $"the car took the player only {Flat(outside.Eye - seated.Eye):0.0} m");
        game.Steer("quit", last: true);
        return await game.Ended(Deadline);
    }

    /// <summary>Tries the shortcut keys in turn until the kind <paramref name="kind"/> is in the hands.</summary>
    static async Task TakeInHands(LiveGame game, Steering steer, string kind)
    {
        for (int key = 1; key <= 9; key++)
        {
            int from = game.Lines.Count;
            await steer.Report($"tap {key}\nwait 0.4");
            if (game.Lines.Skip(from).Any(l => l.Contains("character 'Survivor'") && l.Contains($"holding {kind} ")))
            {
                return;
            }
        }
        Assert.Fail($"no shortcut key put {kind} in the hands");
    }

    static double Brightness(PictureCheck picture)
    {
        long sum = 0;
        for (int y = 0; y < picture.Height; y += 8)
        {
            for (int x = 0; x < picture.Width; x += 8)
            {
                var (r, g, b) = picture.Pixel(x, y);
                sum += r + g + b;
            }
        }
        return sum / 3.0 / ((picture.Height / 8) * (picture.Width / 8));
    }
}
