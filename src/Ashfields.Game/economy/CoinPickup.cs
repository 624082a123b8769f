using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Inventory;
using Ashfields.Game.Living;
using Ashfields.Net;

namespace Ashfields.Game.Economy;

/// <summary>
/// Coins for the player who walks over them, on the player's object. Touching a coin is a request to the
/// host, which checks the coin is still there and within reach of this character, removes it for everyone
/// and pays its owner once; the gold goes into the owner's own wallet, worth the multiplier the host drew
/// times the owner's survival time (at least <see cref="TimeFloor"/> seconds) over 100.
/// </summary>
public sealed partial class CoinPickup : NetworkBehaviour
{
    /// <summary>How near the owner's character must come for a coin to be asked for.</summary>
    public const float TouchDistance = 1.2f;

    /// <summary>How far the host lets the character stand from the coin, allowing for the way the request took.</summary>
    public const float HostReach = 3f;

    public const float LookInterval = 0.2f;
    public const int TimeFloor = 100;

    /// <summary>Coins the host has paid for to this character's owner.</summary>
    public int CoinsTaken { get; private set; }

    readonly HashSet<GameObject> asked = [];
    float nextLook = float.NegativeInfinity;

    bool ActsAsServer => NetId == 0 || IsServer;

    bool IsOwnerCopy => NetId == 0 || HasAuthority;

    protected override void Update()
    {
        float now = Engine.Timing.Time.Now;
        if (!IsOwnerCopy || now < nextLook || GetComponent<DamageManager>() is { IsAlive: false })
        {
            return;
        }
        nextLook = now + LookInterval;
        asked.RemoveWhere(static coin => !coin.IsAlive() || !coin.ActiveInHierarchy);
        var at = Transform.Position;
        // walked by index: a handful of coins among the level's objects, looked for a few times a second
        var objects = World!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsAlive() && go.ActiveInHierarchy && go.CompareTag(CoinTemplate.Tag)
                && System.Numerics.Vector3.Distance(at, go.Transform.Position) <= TouchDistance && asked.Add(go))
            {
                Touch(go);
            }
        }
    }

    /// <summary>Asks the host for a coin the character touches.</summary>
    public void Touch(GameObject coin)
    {
        if (ActsAsServer)
        {
            ServerTakeCoin(coin);
        }
        else if (coin.GetComponent<NetworkIdentity>() is { } identity)
        {
            SendCmdTakeCoin(identity);
        }
    }

    [Command]
    void CmdTakeCoin(NetworkIdentity? coin) => ServerTakeCoin(coin?.GameObject);

    /// <summary>On the host: takes a coin that is still there and in reach, and pays this character's owner for it once.</summary>
    public bool ServerTakeCoin(GameObject? coin)
    {
        if (coin == null || !coin.IsAlive() || !coin.ActiveInHierarchy || !coin.CompareTag(CoinTemplate.Tag))
        {
            Log.Info($"Coin refused for {GameObject.Name}: the coin is gone");
            return false;
        }
        if (GetComponent<DamageManager>() is { IsAlive: false }
            || System.Numerics.Vector3.Distance(Transform.Position, coin.Transform.Position) > HostReach)
        {
            Log.Info($"Coin refused for {GameObject.Name}: out of reach");
            return false;
        }
        // gone at once, so a second request in the same frame finds nothing to pay for
        coin.SetActive(false);
        if (coin.GetComponent<NetworkIdentity>() is { NetId: not 0 } && WorldItemSpawner.ManagerOf(World) is { IsServer: true } network)
        {
            network.DestroyNetworked(coin);
        }
        else
        {
            World!.Destroy(coin);
        }
        CoinsTaken++;
        int multiplier = Random.Shared.Next(1, 3);
        Log.Info($"Coin taken by {GameObject.Name}");
        if (NetId == 0 || Owner is null or { IsLocal: true })
        {
            Pay(multiplier);
        }
        else
        {
            CallTargetCoinPaid(Owner, multiplier);
        }
        return true;
    }

    [TargetRpc]
    void TargetCoinPaid(int multiplier) => Pay(multiplier);

    /// <summary>On the owner's device: the coin's gold into the wallet.</summary>
    void Pay(int multiplier)
    {
        int gain = Gain(GetComponent<GoldSystem>()?.TempoVivo ?? 0f, Math.Clamp(multiplier, 1, 2));
        GoldWallet.Add(gain);
        Log.Info($"Coin paid {gain} gold");
    }

    /// <summary>A coin's worth: the multiplier times the survival time in whole seconds (at least the floor), over 100.</summary>
    public static int Gain(float survived, int multiplier)
    {
        int seconds = (int)Math.Min(Math.Round(survived, MidpointRounding.ToEven), int.MaxValue / 2);
        return Math.Max(TimeFloor, seconds) * multiplier / 100;
    }
}
