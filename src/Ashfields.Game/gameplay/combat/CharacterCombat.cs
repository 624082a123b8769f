using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Timing;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Equipping;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Weapons;
using Ashfields.Net;

namespace Ashfields.Game.Combat;

/// <summary>
/// A character's shots and blows. The owner asks; the server checks the request against its own record of
/// the shooter (what it holds, where its eyes are, how fast it fires, how many rounds its magazine holds),
/// fires with its own numbers for the held weapon, applies the damage once and tells every peer the seed,
/// so each traces the same rays for the effects.
/// </summary>
public sealed partial class CharacterCombat : NetworkBehaviour
{
    /// <summary>How far from the eye the server accepts a shot's origin.</summary>
    public const float MaxOriginOffset = 2f;

    /// <summary>Share of a weapon's fire rate that a shot may come early (delivery bunches shots together).</summary>
    public const float RateTolerance = 0.25f;

    readonly ShotTracer tracer = new();
    readonly List<Collider> reached = new(32);
    readonly Dictionary<DamageManager, (HitMark Mark, float Distance)> struck = [];
    CharacterSystem? character;
    CharacterEquipping? equipping;
    InventorySync? sync;
    Shop.WornSkin? wornSkin;
    float lastShotAt = float.NegativeInfinity;
    float lastBlowAt = float.NegativeInfinity;

    /// <summary>A shot shown on this peer: where it left and where each pellet ended.</summary>
    public event Action<Vector3, IReadOnlyList<ShotImpact>>? Fired;

    /// <summary>On the shooter's own peer: one of its shots or blows landed on a body (the HUD's hit marker).</summary>
    public event Action<ShotImpact>? Hit;

    /// <summary>On the owner: the server's count of the rounds in the magazine of that kind.</summary>
    public event Action<int, int>? MagazineChanged;

    /// <summary>A blow shown on this peer.</summary>
    public event Action<Vector3>? Struck;

    CharacterSystem? Character => character.IsAlive() ? character : character = GetComponent<CharacterSystem>();

    static ItemManager? Registry => Drova.itemManager;

    protected override void Awake()
    {
        equipping = GetComponent<CharacterEquipping>();
        sync = GetComponent<InventorySync>();
        wornSkin = GetComponent<Shop.WornSkin>();
    }

    /// <summary>Where the character's eyes are: the camera's offset of its body state above its feet.</summary>
    public Vector3 Eye => EyeOf(Character, Transform);

    /// <summary>Where the server counts the eyes of a character standing at <paramref name="body"/>.</summary>
    public static Vector3 EyeOf(CharacterSystem? character, Transform body) =>
        body.TransformPoint(character?.Motor is { } motor ? motor.CurrentPreset.FPSCamOffset : new Vector3(0f, 1.6f, 0f));

    // ---------------------------------------------------------------- the owner asks

    /// <summary>
    /// On the owner: fires the held gun of kind <paramref name="itemIndex"/>. The effects show at once from
    /// a local trace; the server decides what the shot does.
    /// </summary>
    public void Shoot(Vector3 origin, Vector3 direction, int itemIndex, float spreadMult = 1f)
    {
        if (GunOf(itemIndex) is not { } gun || !IsUsable(direction))
        {
            return;
        }
        byte seed = (World?.GetService<ShotSeeds>() ?? ShotSeeds.Shared).Next();
        var shot = ShotOf(gun, origin, direction, seed, Character?.Dificuldade ?? 0, spreadMult, 0);
        tracer.Trace(shot, Transform, Character?.NetID ?? -1, Character?.Team ?? 0, deliver: false);
        Show(origin, ownShot: true);
        SendCmdShoot(origin, direction, itemIndex);
    }

    /// <summary>On the owner: asks the server to load the held gun from the inventory.</summary>
    public void Reload(int itemIndex) => SendCmdReload(itemIndex);

    /// <summary>On the owner: strikes with the held blade along <paramref name="direction"/>.</summary>
    public void Blow(int itemIndex, Vector3 direction) => SendCmdBlow(itemIndex, direction);

    // ---------------------------------------------------------------- the server decides

    /// <summary>Internal so that tests can send what a cheating client would.</summary>
    [Command]
    internal void CmdShoot(Vector3 origin, Vector3 direction, int itemIndex)
    {
        if (Refusal(origin, direction, itemIndex, out var slot, out var gun) is { } reason)
        {
            Log.Info($"Shot refused for {GameObject.Name}: {reason}");
            return;
        }
        var shooter = Character!;
        slot!.NumTag = Math.Max(0, slot.NumTag) - 1;
        lastShotAt = Time.Now;
        byte seed = (World?.GetService<ShotSeeds>() ?? ShotSeeds.Shared).Next();
        var shot = ShotOf(gun!, origin, direction, seed, shooter.Dificuldade, 1f, SkinBonus);
        // the host applies the damage once, as server, credited to the shooter it knows
        tracer.Trace(shot, Transform, shooter.NetID, shooter.Team, deliver: true);
        if (IsClient && !HasAuthority)
        {
            Show(origin, ownShot: false);
            ActOnBody(direction, gun!, seed);
        }
        CallRpcShot(origin, direction, itemIndex, seed);
    }

    /// <summary>Why the server will not fire this shot, or null when it will.</summary>
    string? Refusal(Vector3 origin, Vector3 direction, int itemIndex, out ItemCollector? slot, out GunStats? gun)
    {
        slot = null;
        gun = null;
        if (Character is not { IsAlive: true })
        {
            return "the shooter is dead";
        }
        if ((slot = HeldSlot(itemIndex)) == null)
        {
            return $"kind {itemIndex} is not in its hands";
        }
        if ((gun = GunOf(itemIndex)) == null)
        {
            return $"kind {itemIndex} is not a gun";
        }
        if (!IsUsable(direction))
        {
            return "the direction is not a direction";
        }
        if (Vector3.Distance(origin, Eye) > MaxOriginOffset)
        {
            return "the shot does not start at its eyes";
        }
        if (Time.Now - lastShotAt < gun.FireRate * (1f - RateTolerance))
        {
            return "faster than the gun fires";
        }
        if (slot.NumTag < 1)
        {
            if (Owner != null)
            {
                CallTargetMagazine(Owner, itemIndex, 0);
            }
            return "the magazine is empty";
        }
        return null;
    }

    [ClientRpc]
    void RpcShot(Vector3 origin, Vector3 direction, int itemIndex, byte seed)
    {
        // the server traced it already; the shooter showed its own shot when it fired
        if (IsServer || HasAuthority || GunOf(itemIndex) is not { } gun || !IsUsable(direction))
        {
            return;
        }
        var shooter = Character;
        tracer.Trace(ShotOf(gun, origin, direction, seed, shooter?.Dificuldade ?? 0, 1f, 0), Transform, shooter?.NetID ?? -1, shooter?.Team ?? 0, deliver: false);
        Show(origin, ownShot: false);
        ActOnBody(direction, gun, seed);
    }

    /// <summary>On a peer watching someone else's shot: the gun on its body flashes and sounds.</summary>
    void ActOnBody(Vector3 direction, GunStats gun, byte seed) =>
        equipping?.EquipmentOnAction(direction, gun.BulletNum, gun.Spread, seed);

    /// <summary>Loads the held gun with what the server's copy of the inventory really gives, one clip at most.</summary>
    [Command]
    void CmdReload(int itemIndex, NetworkConnection? sender)
    {
        if (HeldSlot(itemIndex) is not { } slot || GunOf(itemIndex) is not { } gun || sync == null || sync.Inventory is not { } slots)
        {
            Log.Info($"Reload refused for {GameObject.Name}: kind {itemIndex} is not a gun in its hands");
            return;
        }
        int loaded = Math.Max(0, slot.NumTag);
        int need = Math.Min(gun.AmmoMax - loaded, gun.ClipSize);
        var ammo = Registry?.GetItemDataByID(slot.Item?.ItemUsedID ?? "");
        int taken = 0;
        while (need > taken && ammo != null && slots.Items.FirstOrDefault(s => s.Item?.ItemID == ammo.ItemID && s.Num > 0) is { } box)
        {
            int got = sync.ServerTake(box, need - taken);
            if (got <= 0)
            {
                break;
            }
            taken += got;
        }
        slot.NumTag = loaded + taken;
        if (sender != null)
        {
            CallTargetMagazine(sender, itemIndex, slot.NumTag);
        }
    }

    [TargetRpc]
    void TargetMagazine(int itemIndex, int rounds) => MagazineChanged?.Invoke(itemIndex, rounds);

    /// <summary>A blow of the held blade: the server's own reach and cone, each body struck once, at its nearest hit box.</summary>
    [Command]
    void CmdBlow(int itemIndex, Vector3 direction)
    {
        if (Character is not { IsAlive: true } self || HeldSlot(itemIndex) is null || BladeOf(itemIndex) is not { } blade || !IsUsable(direction))
        {
            Log.Info($"Blow refused for {GameObject.Name}: kind {itemIndex} is not a blade in its hands");
            return;
        }
        if (Time.Now - lastBlowAt < blade.Rate * (1f - RateTolerance))
        {
            Log.Info($"Blow refused for {GameObject.Name}: faster than the blade swings");
            return;
        }
        lastBlowAt = Time.Now;
        byte damage = DamageMath.Add(blade.Damage, SkinBonus);
        var forward = Vector3.Normalize(direction);
        var origin = Eye;
        Physics.OverlapSphere(origin, blade.Radius, reached);
        struck.Clear();
        foreach (var collider in reached)
        {
            if (!collider.IsAlive() || collider.Transform.Root == Transform.Root || collider.GameObject.GetComponent<HitMark>() is not { Body: { } body } mark)
            {
                continue;
            }
            var to = collider.Transform.Position - origin;
            float distance = to.Length();
            if (distance > 1e-4f && Vector3.Dot(to / distance, forward) < blade.Cone)
            {
                continue;
            }
            if (!struck.TryGetValue(body, out var best) || distance < best.Distance)
            {
                struck[body] = (mark, distance);
            }
        }
        foreach (var (body, (mark, _)) in struck)
        {
            mark.OnBlow(new DamagePackage(mark.Transform.Position, forward, -forward, damage, self.NetID, self.Team, 0));
            if (HasAuthority)
            {
                Hit?.Invoke(new ShotImpact(mark.Transform.Position, -forward, mark));
            }
        }
        // a blow that meets a tree's trunk cuts into it
        World!.FindObjectOfType<Environment.TreesManager>()?.OnBlow(origin, forward, blade.Radius, blade.Damage, self.NetID, self.Team);
        CallRpcBlow(forward, struck.Count > 0);
    }

    [ClientRpc]
    void RpcBlow(Vector3 direction, bool landed)
    {
        Struck?.Invoke(direction);
        if (landed && HasAuthority && !IsServer)
        {
            Hit?.Invoke(new ShotImpact(Eye + direction, -direction, null));
        }
    }

    // ---------------------------------------------------------------- the server's record

    /// <summary>
    /// The server's slot of kind <paramref name="itemIndex"/> when the character holds that kind in its hands
    /// (the equipment its owner last published) and the server's copy of its inventory carries it; none otherwise.
    /// </summary>
    ItemCollector? HeldSlot(int itemIndex)
    {
        if (Registry?.GetItem(itemIndex) is null || equipping == null || sync == null || equipping.InHandsOf(sync.StickerTextData) != itemIndex)
        {
            return null;
        }
        return sync?.Inventory?.Items.FirstOrDefault(s => s.ItemIndex == itemIndex && s.Num > 0);
    }

    static GunStats? GunOf(int itemIndex) => WeaponTable.Gun(Registry?.GetItem(itemIndex)?.ItemID);

    static BladeStats? BladeOf(int itemIndex) => WeaponTable.Blade(Registry?.GetItem(itemIndex)?.ItemID);

    static bool IsUsable(Vector3 direction) =>
        float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z) && direction.LengthSquared() > 1e-8f;

    /// <summary>The damage the worn skin adds, from the server's own record of the skin it accepted.</summary>
    int SkinBonus => wornSkin?.DamageBonus ?? 0;

    /// <summary>The shot's rays; only the server's carries the skin's <paramref name="bonus"/>, as only its rays deal damage.</summary>
    static ShotSpec ShotOf(GunStats gun, Vector3 origin, Vector3 direction, byte seed, int difficulty, float spreadMult, int bonus) =>
        new(origin, direction, gun.BulletNum, (int)(gun.Spread * spreadMult), seed, DamageMath.Add(gun.Damage, bonus), gun.Distance, gun.MaxPenetrate, (byte)Math.Clamp(difficulty, 0, 255));

    void Show(Vector3 origin, bool ownShot)
    {
        Fired?.Invoke(origin, tracer.Impacts);
        if (!ownShot)
        {
            return;
        }
        foreach (var impact in tracer.Impacts)
        {
            if (impact.Mark != null)
            {
                Hit?.Invoke(impact);
            }
        }
    }
}
