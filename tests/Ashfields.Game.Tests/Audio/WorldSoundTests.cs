using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.UI;
using Ashfields.Game.Audio;

namespace Ashfields.Game.Tests.Audio;

public class WorldSoundTests
{
    const double Frame = 1.0 / 60;

    public static TheoryData<string> Clips() => new(["wind", "insects", "bird0", "bird1", "bird2", "ground", "wood", "pickup", "drop", "click"]);

    static AudioClip Clip(string name) => name switch
    {
        "wind" => WorldSounds.WindLoop,
        "insects" => WorldSounds.InsectLoop,
        "ground" => WorldSounds.StepsOn(Surface.Ground)[0],
        "wood" => WorldSounds.StepsOn(Surface.Wood)[0],
        "pickup" => WorldSounds.PickUp,
        "drop" => WorldSounds.DropItem,
        "click" => WorldSounds.Click,
        _ => WorldSounds.Birds[name[^1] - '0'],
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_made_sound_is_audible_never_clips_and_starts_and_ends_without_a_crack(string name)
    {
        var clip = Clip(name);
        Assert.InRange(clip.Length, 0.02f, 10f);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(MathF.Abs(clip.Samples[0]), 0f, 0.05f);
        if (clip == WorldSounds.WindLoop || clip == WorldSounds.InsectLoop)
        {
            Assert.InRange(MathF.Abs(clip.Samples[^1]), 0f, 0.05f); // the loop meets its start
        }
    }

    [Fact]
    public void Ground_and_wood_steps_differ()
    {
        var ground = WorldSounds.StepsOn(Surface.Ground);
        var wood = WorldSounds.StepsOn(Surface.Wood);
        Assert.True(ground.Count > 1 && wood.Count > 1);
        Assert.Empty(ground.Intersect(wood));
    }

    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(0.7f, true, false)]
    [InlineData(0.05f, false, true)]
    [InlineData(0f, false, true)]
    public void Birds_sing_by_day_insects_by_night_and_the_wind_always_blows(float daylight, bool birds, bool insects)
    {
        var (wind, insectVolume, birdsPerMinute) = WorldAmbience.Mix(daylight);
        Assert.True(wind > 0.1f);
        Assert.Equal(birds, birdsPerMinute > 0.5f);
        Assert.Equal(insects, insectVolume > 0.1f);
        Assert.True(WorldAmbience.Mix(1f).Wind > WorldAmbience.Mix(0f).Wind);
    }

    sealed class Sky : IDaylight
    {
        public float Daylight { get; set; } = 1f;
    }

    [Fact]
    public void The_beds_follow_the_daylight_they_are_given_and_default_to_day()
    {
        var w = new World();
        w.MakeCurrent();
        var ambience = WorldAmbience.Add();
        w.Run(5, Frame);
        Assert.Equal(1f, ambience.Daylight);
        Assert.Equal(0f, ambience.InsectVolume, 0.01f);

        var sky = new Sky();
        ambience.DaylightSource = sky;
        sky.Daylight = 0f;
        w.Run(60 * 20, Frame);
        Assert.Equal(WorldAmbience.Mix(0f).Insects, ambience.InsectVolume, 0.01f);
        Assert.Equal(WorldAmbience.Mix(0f).Wind, ambience.WindVolume, 0.01f);

        sky.Daylight = 1f;
        w.Run(60 * 20, Frame);
        Assert.Equal(0f, ambience.InsectVolume, 0.01f);
    }

    [Fact]
    public void A_walk_steps_once_a_stride_on_the_floor_it_stands_on_and_is_silent_in_the_air_and_on_a_teleport()
    {
        var w = new World();
        w.MakeCurrent();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);
        var walker = new GameObject("Walker");
        walker.AddComponent<AudioSource>().PlayOnAwake = false;
        var own = new GameObject("OwnLeg");
        own.Transform.SetParent(walker.Transform, false);
        own.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.3f, 0.2f); // its own leg is looked through
        var steps = walker.AddComponent<Footsteps>();
        w.Tick(Frame);

        for (int i = 0; i < 85; i++) // 8.5 m
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Tick(Frame);
        }
        Assert.Equal(10, steps.Count);
        Assert.Equal(Surface.Wood, steps.LastSurface);

        walker.Transform.Position += new Vector3(30, 0, 0); // a teleport
        w.Tick(Frame);
        Assert.Equal(10, steps.Count);

        walker.Transform.Position += new Vector3(0, 3, 0); // jumping high
        w.Tick(Frame);
        for (int i = 0; i < 20; i++)
        {
            walker.Transform.Position += new Vector3(0.1f, 0, 0);
            w.Tick(Frame);
        }
        Assert.Equal(10, steps.Count);
    }

    [Fact]
    public void A_pressed_button_clicks_before_its_action_and_one_that_cannot_be_pressed_stays_silent()
    {
        var w = new World();
        w.MakeCurrent();
        var sound = new GameObject("Clicks").AddComponent<ButtonClickSound>();
        var button = new GameObject("Button").AddComponent<Button>();
        int clicksWhenActing = -1;
        button.OnClick.AddListener(() => clicksWhenActing = sound.Clicks);
        w.Tick(Frame);

        button.OnPointerClick(new PointerEventData());
        Assert.Equal(1, sound.Clicks);
        Assert.Equal(1, clicksWhenActing); // the click was already heard when the action ran

        button.Interactable = false;
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(1, sound.Clicks);
    }
}
