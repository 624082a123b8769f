using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;

namespace Ashfields.Game.Weapons;

/// <summary>The auto-fire setting of the first-person view.</summary>
public static class AutoFireSetting
{
    public const string Key = "AutoFire";

    public static bool On => Prefs.GetInt(Key, 0) == 1;
}

/// <summary>
/// Automatic fire of the first-person view: while it is on (<see cref="Automatico"/>, from the "AutoFire"
/// setting) and no item use pauses it, a ray along the view finds what lies under the crosshair; an
/// "Enemy" there fires the held gun; anything else, or nothing in the gun's reach, stops it.
/// It only ever holds the trigger down: letting go is the fire button's, so a player firing by hand at a
/// wall is not stopped. Blades and tools are not swung by it, and the ray reaches no farther than the gun.
/// </summary>
[ExecutionOrder(100)] // after the input controller has set the trigger from the buttons
public sealed class DetectarObjetos_Tam : Behaviour
{
    public const string EnemyTag = "Enemy";

    /// <summary>The view the ray follows; the controller's view when not set.</summary>
    public Transform? cameraTransform;

    public RaycastHit HitInfo;
    public float rangetiro = 120f;
    public FPSController? fpsControle;

    /// <summary>Automatic fire on; read from the setting every frame unless <see cref="FollowSetting"/> is off.</summary>
    public bool Automatico;

    /// <summary>Whether <see cref="Automatico"/> follows the stored setting.</summary>
    public bool FollowSetting = true;

    /// <summary>An item is being used: automatic fire waits.</summary>
    public bool itemuse;

    readonly List<RaycastHit> hits = new(16);
    CharacterSystem? character;

    /// <summary>Whether it holds the trigger down now.</summary>
    public bool Firing { get; private set; }

    protected override void Start()
    {
        fpsControle ??= GetComponent<FPSController>();
        character = GetComponent<CharacterSystem>();
    }

    protected override void Update()
    {
        if (FollowSetting)
        {
            Automatico = AutoFireSetting.On;
        }
        if (!Automatico || itemuse || fpsControle == null || character is not { IsMine: true, IsAlive: true }
            || fpsControle.FPSItem() is not FPSWeaponEquipment gun
            || (cameraTransform ?? fpsControle.View) is not { } eye)
        {
            Firing = false;
            return;
        }
        // an enemy beyond the gun's reach is not fired at: its rounds would be spent on nothing
        float range = MathF.Min(rangetiro, gun.Stats?.Distance ?? rangetiro);
        // nothing under the crosshair stops it too: kept firing, the kick of the first shots lifts the aim over
        // the enemy and the rest of the magazine goes into the sky
        var hit = Nearest(eye.Position, eye.Forward, range);
        HitInfo = hit ?? default;
        Firing = hit is { } seen && IsEnemy(seen.GameObject!);
        if (Firing)
        {
            fpsControle.Trigger1(true);
        }
    }

    /// <summary>The nearest thing along the ray that is not the own body.</summary>
    RaycastHit? Nearest(Vector3 origin, Vector3 direction, float range)
    {
        Physics.RaycastAll(origin, direction, hits, range);
        RaycastHit? nearest = null;
        foreach (var hit in hits)
        {
            if (hit.GameObject is { } thing && thing.Transform.Root != Transform && (nearest == null || hit.Distance < nearest.Value.Distance))
            {
                nearest = hit;
            }
        }
        return nearest;
    }

    /// <summary>An enemy by its own tag or its root's (a hit box is a part of the body it belongs to).</summary>
    static bool IsEnemy(GameObject thing) => thing.Tag == EnemyTag || thing.Transform.Root.GameObject.Tag == EnemyTag;
}
