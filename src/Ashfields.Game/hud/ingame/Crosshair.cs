using Ashfields.Engine.Core;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// The crosshair in the screen centre: the plain picture, or the zoom picture while the weapon is zoomed in,
/// and a short hit marker over it after a shot or blow of the local player lands (<see cref="Hit"/>).
/// </summary>
public sealed class Crosshair : Behaviour
{
    public GameObject? CrosshairImg;
    public GameObject? CrosshairZoomImg;
    public GameObject? CrosshairHit;

    /// <summary>How long the hit marker shows, in seconds of game time.</summary>
    public float HitDuration = 0.2f;

    /// <summary>Game time of the last hit.</summary>
    public float timeTemp = float.NegativeInfinity;

    /// <summary>Set by the first-person controller while it is zoomed in.</summary>
    public bool Zooming;

    /// <summary>Whether the hit marker shows now.</summary>
    public bool ShowsHit => Engine.Timing.Time.Now < timeTemp + HitDuration;

    /// <summary>A shot or blow of the local player landed: the marker shows for <see cref="HitDuration"/> from now.</summary>
    public void Hit() => timeTemp = Engine.Timing.Time.Now;

    protected override void Update()
    {
        bool zoom = Zooming && CrosshairZoomImg.IsAlive();
        SetShown(CrosshairImg, !zoom);
        SetShown(CrosshairZoomImg, zoom);
        SetShown(CrosshairHit, ShowsHit);
    }

    static void SetShown(GameObject? picture, bool shown)
    {
        if (picture.IsAlive() && picture.ActiveSelf != shown)
        {
            picture.SetActive(shown);
        }
    }
}
