using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Living;

namespace Ashfields.Game.Player;

/// <summary>
/// The camera that watches the player's dead body from above and behind while the player is dead. It
/// draws only while switched on, so the character's own view is the one seen while it lives.
/// </summary>
public sealed class DeathCamera : Behaviour, ISpectatorCamera
{
    /// <summary>Where the camera stands relative to what it watches.</summary>
    public Vector3 Offset = new(0f, 4f, -6f);

    Camera? view;

    public bool IsOn => View is { Enabled: true };

    Camera? View => view ??= GetComponent<Camera>();

    /// <summary>A spectator camera for a level, switched off until the player dies.</summary>
    public static DeathCamera Build()
    {
        var go = new GameObject("Spectre");
        go.AddComponent<Camera>().Enabled = false;
        return go.AddComponent<DeathCamera>();
    }

    protected override void Awake() => SwitchOn(false);

    public void SwitchOn(bool on)
    {
        if (View is { } camera)
        {
            camera.Enabled = on;
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void LookAt(Vector3 target)
    {
        Transform.Position = target + Offset;
        Transform.LookAt(target);
    }
}
