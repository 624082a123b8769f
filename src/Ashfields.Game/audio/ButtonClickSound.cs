/*
 * Listens to the world's UI system while enabled and answers each reported button click with one
 * shared clip, played through a source it adds to its own object.
 */
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Audio;

/// <summary>Every button a player clicks, in the menus and in the game, gives the same short click.</summary>
public sealed class ButtonClickSound : Behaviour
{
    AudioSource? voice;
    /// <summary>
    /// The system subscribed to in OnEnable, kept so OnDisable detaches from that same one; a
    /// handler left behind would double clicks after re-enabling.
    /// </summary>
    UISystem? ui;

    public int Clicks { get; private set; }

    protected override void Awake()
    {
        voice = GameObject.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        voice.SpatialBlend = 0f;
        voice.Volume = 0.5f;
    }

    protected override void OnEnable()
    {
        ui = UISystem.Of(World!);
        ui.ButtonClicked += Play;
    }

    protected override void OnDisable()
    {
        if (ui != null)
        {
            ui.ButtonClicked -= Play;
        }
        ui = null;
    }

    void Play(Button button)
    {
        // Counted before the voice check, so the count rises even when nothing can play.
        Clicks++;
        if (voice.IsAlive())
        {
            voice.PlayOneShot(WorldSounds.Click);
        }
    }
}
