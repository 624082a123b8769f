/*
 * Tests how long sounds play, using a silent device and a world stepped by hand. NewWorld makes a
 * world current and gives it the device, Source sets up a speaker in it, and running frames of Dt
 * moves playback on; the tests then read IsPlaying, PlaybackTime and the device's voices. The
 * world must come first, since objects and sources belong to the current one. The last test calls
 * the distance and pan calculation directly, without a world.
 */
using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Sound = Ashfields.Engine.Audio.Audio;

namespace Ashfields.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so frames add up without rounding and eight of
    /// them make exactly one second.
    /// </summary>
    const double Dt = 0.125;

    static World NewWorld(out SilentAudioDevice device)
    {
        var w = new World();
        w.MakeCurrent();
        device = new SilentAudioDevice();
        w.SetService<IAudioDevice>(device);
        return w;
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at 1000 samples a second.</summary>
    static AudioClip Clip(float seconds) => new("beep", new float[(int)(seconds * 1000)], 1, 1000);

    static AudioSource Source(AudioClip clip, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        // The object is inactive while the source is set up; otherwise it would wake before it had
        // its clip and PlayOnAwake value.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return source;
    }

    /// <summary>
    /// A one-second clip lasts 1 / pitch seconds: 8 frames at pitch 1, 4 at 2 and 16 at 0.5. Each
    /// case checks the frame before the end and the end itself.
    /// </summary>
    [Theory]
    [InlineData(1f, 7, 8)]
    [InlineData(2f, 3, 4)]
    [InlineData(0.5f, 15, 16)]
    public void A_clip_stops_playing_once_its_length_has_elapsed_at_its_pitch(float pitch, int framesPlaying, int framesDone)
    {
        var w = NewWorld(out var device);
        var source = Source(Clip(1f));
        source.Pitch = pitch;
        source.Play();
        w.Run(framesPlaying, Dt);
        Assert.True(source.IsPlaying);
        w.Run(framesDone - framesPlaying, Dt);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, device.ActiveVoices);
    }

    [Fact]
    public void Sound_keeps_real_time_while_the_game_is_paused_and_a_paused_source_holds_its_place()
    {
        var w = NewWorld(out _);
        var source = Source(Clip(1f), playOnAwake: true);
        Assert.True(source.IsPlaying);
        // Game time stands still from here, yet four frames must still carry the sound to 0.5
        // seconds.
        w.Clock.TimeScale = 0f;
        w.Run(4, Dt);
        Assert.Equal(0.5f, source.PlaybackTime, 1e-4f);
        source.Pause();
        // Twenty frames are 2.5 seconds, longer than the whole clip, so a pause that failed to
        // hold would be noticed.
        w.Run(20, Dt);
        Assert.False(source.IsPlaying);
        source.Play();
        // Going on from 0.5, three frames reach 0.875 and the fourth reaches the end.
        w.Run(3, Dt);
        Assert.True(source.IsPlaying);
        w.Run(1, Dt);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Looping_and_one_shots_count_as_playing_until_stopped_or_run_out()
    {
        var w = NewWorld(out var device);
        var loop = Source(Clip(0.25f));
        loop.Loop = true;
        loop.Play();
        var shots = Source(Clip(0.25f));
        shots.PlayOneShot(Clip(0.5f), 0.5f);
        // Three frames are 0.375 seconds: past the loop's 0.25, so it has gone round, but short of
        // the one-shot's 0.5.
        w.Run(3, Dt);
        Assert.True(loop.IsPlaying);
        Assert.True(shots.IsPlaying);
        w.Run(1, Dt);
        Assert.False(shots.IsPlaying);
        loop.Stop();
        Assert.False(loop.IsPlaying);
        Assert.Equal(0, device.ActiveVoices);
    }

    [Fact]
    public void A_clip_played_at_a_point_removes_its_object_after_the_clip()
    {
        var w = NewWorld(out var device);
        var source = Sound.PlayClipAtPoint(Clip(0.5f), new Vector3(3, 0, 0))!;
        Assert.Equal(1, device.PlayCount);
        Assert.Equal(1f, source.SpatialBlend);
        // Five frames are 0.625 seconds, one frame more than the clip needs.
        w.Run(5, Dt);
        Assert.False(source.GameObject.IsAlive());
        Assert.Null(Sound.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void The_silent_device_accepts_every_call_and_hears_the_listener_move()
    {
        var w = NewWorld(out var device);
        // Voice numbers that were not handed out must be ignored; the check is that these calls do
        // not throw.
        device.Stop(12345);
        device.Pause(0, true);
        device.Update(-1, default);
        Assert.NotEqual(0, device.Play(Clip(0.1f), default));

        var ears = new GameObject("camera");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(1, 2, 3);
        // The listener's position reaches the device during a frame, not when the transform is
        // set.
        w.Tick(Dt);
        Assert.Equal(new Vector3(1, 2, 3), device.ListenerPosition);

        // a world without a device plays through a silent one
        var bare = new World();
        bare.MakeCurrent();
        Assert.IsType<SilentAudioDevice>(Sound.Device);
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)]    // inside the minimum distance: full level
    [InlineData(4f, 0.25f * 96 / 99, 1f)] // min / d, faded towards the maximum distance
    [InlineData(200f, 0f, 1f)]    // beyond the maximum: silent
    public void Placed_sounds_fall_off_with_distance_and_pan_to_their_side(float distance, float gain, float pan)
    {
        // The sound lies on the +X side, with minimum distance 1 and maximum 100. At distance 4
        // the gain is 1/4 times (100 - 4) / (100 - 1), about 0.242.
        var p = new AudioPlayback(1f, 1f, false, 1f, new Vector3(distance, 0, 0), 1f, 100f);
        var (g, s) = SpatialAudio.Mix(p, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(gain, g, 1e-4f);
        Assert.Equal(pan, s, 1e-4f);
        // the listener turned to face +X hears it straight ahead
        var (_, ahead) = SpatialAudio.Mix(p, Vector3.Zero, Rotation.Euler(0, 90, 0));
        Assert.Equal(0f, ahead, 1e-4f);
    }
}
