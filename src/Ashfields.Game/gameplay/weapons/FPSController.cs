using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Equipping;

namespace Ashfields.Game.Weapons;

/// <summary>
/// What the local player's view does with the weapon in its hands: recoil that kicks the view and settles
/// back, zoom that narrows the field of view and slows the look by as much, and the triggers and reload
/// handed to the held item.
/// </summary>
public sealed class FPSController : Behaviour
{
    /// <summary>Share of the recoil that settles back each 1/60 s.</summary>
    public const float KickReturn = 1f / 20f;

    /// <summary>How fast the field of view follows its target, per second.</summary>
    public float ZoomSpeed = 12f;

    /// <summary>The first-person camera's object.</summary>
    public Transform? View;

    /// <summary>The recoil in force: degrees sideways and upwards.</summary>
    public Vector2 kickPower;

    public float fovTemp = 65f;
    public float fovTarget = 65f;

    public bool Zooming { get; private set; }

    /// <summary>The look speed while zoomed: the field of view's share of the normal one.</summary>
    public float LookFactor => Zooming ? fovTarget / fovTemp : 1f;

    CharacterSystem? character;
    CharacterEquipping? equipping;
    Camera? camera;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        equipping = GetComponent<CharacterEquipping>();
        camera = View?.GameObject.GetComponent<Camera>();
        if (camera != null)
        {
            fovTemp = fovTarget = camera.FieldOfView;
        }
    }

    /// <summary>The item in the hands, when it does something when used.</summary>
    public FPSItemEquipment? FPSItem() => equipping?.FPSEquipment is { } held && held.IsAlive() ? held.GetComponent<FPSItemEquipment>() : null;

    public void Trigger1(bool fire)
    {
        if (FPSItem() is not { } item)
        {
            return;
        }
        if (fire)
        {
            item.Trigger();
        }
        else if (item.OnFire1)
        {
            item.OnTriggerRelease();
        }
    }

    public void Trigger2(bool zoom)
    {
        if (FPSItem() is not { } item)
        {
            return;
        }
        if (zoom)
        {
            item.Trigger2();
        }
        else if (item.OnFire2)
        {
            item.OnTrigger2Release();
        }
    }

    public void Reload() => FPSItem()?.Reload();

    /// <summary>A shot's recoil: up by <paramref name="power"/>.Y, to a random side by up to <paramref name="power"/>.X.</summary>
    public void Kick(Vector2 power) => kickPower += new Vector2(power.X * (Random.Shared.NextSingle() * 2f - 1f), power.Y);

    public void Zoom(bool zoom, float fov)
    {
        Zooming = zoom;
        fovTarget = zoom ? fov : fovTemp;
    }

    protected override void LateUpdate()
    {
        if (character is not { IsMine: true } || !View.IsAlive())
        {
            return;
        }
        float dt = Time.Delta;
        kickPower -= kickPower * Math.Min(1f, KickReturn * dt * 60f);
        // the driver set the view's pitch this frame; the recoil tilts it further up and aside
        View.LocalRotation *= Rotation.Euler(-kickPower.Y, kickPower.X, 0f);
        if (camera.IsAlive())
        {
            camera.FieldOfView += (fovTarget - camera.FieldOfView) * Math.Min(1f, ZoomSpeed * dt);
        }
    }
}
