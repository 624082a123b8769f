using System.Globalization;
using Ashfields.Engine.Timing;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Weapons;

/// <summary>
/// A gun in the hands: its magazine, fire rate and reload, as the owner sees them. The host fires the real
/// shot and keeps the real count of rounds; this copy predicts the count between the host's answers, which
/// set it. Rounds come only from the inventory.
/// </summary>
public sealed class FPSWeaponEquipment : FPSItemEquipment
{
    /// <summary>Seconds a reload waits for the host's answer before it gives up.</summary>
    const float AnswerTimeout = 3f;

    public int Ammo;
    public int AmmoHave;
    public bool reloading;
    public float spreadmult = 1f;

    /// <summary>The gun's numbers (the same table the host fires with).</summary>
    public GunStats? Stats { get; private set; }

    public int AmmoMax => Stats?.AmmoMax ?? 0;

    /// <summary>Shots fired by this copy since it was taken in the hands (the view's feedback counts them).</summary>
    public int ShotsFired { get; private set; }

    float timeTemp = float.NegativeInfinity;
    float reloadDoneAt;
    bool awaitingAnswer;
    float askedAt;
    ItemData? ammo;

    protected override void Start()
    {
        base.Start();
        Stats = WeaponTable.Gun(ItemID);
        ammo = Stats != null && Drova.itemManager?.GetItem(ItemIndex) is { } kind ? Drova.itemManager.GetItemDataByID(kind.ItemUsedID) : null;
        Ammo = Held?.CollectorSlot is { NumTag: >= 0 } slot ? slot.NumTag : 0;
        if (Combat != null)
        {
            Combat.MagazineChanged += OnMagazine;
        }
        timeTemp = Time.Now;
        UpdateInfo();
    }

    protected override void OnDestroy()
    {
        if (Combat != null)
        {
            Combat.MagazineChanged -= OnMagazine;
        }
        Controller?.Zoom(false, 0f);
    }

    public override void Trigger()
    {
        if (Stats is { } gun && (gun.HoldFire || !OnFire1) && !reloading && Time.Now >= timeTemp + gun.FireRate && Combat != null && Ammo > 0)
        {
            Ammo--;
            timeTemp = Time.Now;
            ShotsFired++;
            var (origin, direction) = Aim();
            Combat.Shoot(origin, direction, ItemIndex, spreadmult);
            Controller?.Kick(gun.KickPower);
            Motion?.Fire();
        }
        base.Trigger();
    }

    public override void Trigger2()
    {
        if (!OnFire2 && Stats is { } gun)
        {
            Controller?.Zoom(true, gun.FOVZoom);
        }
        base.Trigger2();
    }

    public override void OnTrigger2Release()
    {
        Controller?.Zoom(false, 0f);
        base.OnTrigger2Release();
    }

    /// <summary>Starts a reload when the magazine has room and the inventory has rounds; nothing (not even a sound) otherwise.</summary>
    public override void Reload()
    {
        if (reloading || Stats is not { } gun || Ammo >= gun.AmmoMax || AmmoHave < 1)
        {
            return;
        }
        reloading = true;
        reloadDoneAt = Time.Now + gun.ReloadTime;
        // only a reload that happens sounds and moves the gun
        PlaySound(WeaponSounds.Reload);
        Motion?.Reload(gun.ReloadTime);
    }

    protected override void Update()
    {
        if (Stats is not { } gun)
        {
            return;
        }
        AmmoHave = ammo != null && Owner?.inventory is { } slots ? slots.GetItemNum(ammo) : 0;
        spreadmult = Controller is { Zooming: true } ? gun.SpreadZoomMult : 1f;
        if (!reloading && Ammo < 1)
        {
            Reload();
        }
        if (reloading && !awaitingAnswer && Time.Now >= reloadDoneAt)
        {
            ReloadComplete();
        }
        if (awaitingAnswer && Time.Now - askedAt > AnswerTimeout)
        {
            awaitingAnswer = false;
            reloading = false; // no answer: the flag does not stick
        }
        UpdateInfo();
    }

    /// <summary>The reload's end: the host loads what the inventory gives and answers with the count.</summary>
    void ReloadComplete()
    {
        awaitingAnswer = true;
        askedAt = Time.Now;
        Combat?.Reload(ItemIndex);
    }

    void OnMagazine(int itemIndex, int rounds)
    {
        if (itemIndex != ItemIndex || Stats is not { } gun)
        {
            return;
        }
        Ammo = rounds;
        if (Held?.CollectorSlot is { } slot && Owner is { IsServer: false })
        {
            slot.NumTag = rounds; // the host keeps its own count in its copy of the slot
        }
        if (!awaitingAnswer)
        {
            return;
        }
        awaitingAnswer = false;
        // step by step while the magazine has room and the inventory has rounds (a shotgun shell by shell)
        int reserve = ammo != null && Owner?.inventory is { } slots ? slots.GetItemNum(ammo) : 0;
        if (Ammo < gun.AmmoMax && reserve > 0)
        {
            reloadDoneAt = Time.Now + gun.ReloadTime;
        }
        else
        {
            reloading = false;
        }
    }

    void UpdateInfo()
    {
        string text = Ammo.ToString(CultureInfo.InvariantCulture) + "/" + AmmoHave.ToString(CultureInfo.InvariantCulture);
        if (text != Info)
        {
            Info = text; // a new text only when the numbers change
        }
    }
}
