/*
 * Provides the networked behaviours, templates and scenes that the tests spawn and inspect. Each
 * behaviour records what reaches it, field changes through OnChanged hooks and remote methods in
 * their own bodies, so a test can compare the record on any peer. Public methods such as Hit and
 * Say start a command or call, and the attributed methods hold what runs at the receiving end.
 * TestContent.Register must run in a world before RegisterSpawnables, which looks its templates up
 * by name.
 */
using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Net.Tests.Support;

/// <summary>A networked thing with replicated fields, commands and remote calls that write down what reaches them.</summary>
public partial class Crate : NetworkBehaviour
{
    /// <summary>
    /// Tests rely on these starting values: 100 and "crate" serve as proof that a rejected command
    /// changed nothing.
    /// </summary>
    public readonly SyncVar<byte> Health = new(100);
    public readonly SyncVar<string> Label = new("crate");
    public readonly SyncVar<Vector3> Spot = new();

    public List<string> Seen { get; } = [];

    protected override void Awake()
    {
        // The exact text matters, as tests compare whole entries such as "Health 100->7".
        Health.OnChanged = (old, now) => Seen.Add($"Health {old}->{now}");
        Label.OnChanged = (old, now) => Seen.Add($"Label {old}->{now}");
        Spot.OnChanged = (_, now) => Seen.Add($"Spot {now.X}");
    }

    /// <summary>
    /// Without RequiresAuthority = false, only the owner's connection may send this. A hit of 30
    /// takes 100 to 70.
    /// </summary>
    [Command]
    void CmdHit(byte damage) => Health.Value = (byte)(Health.Value - damage);

    /// <summary>
    /// Any client may send this, for any crate. The sender is not an argument of Rename; it is
    /// supplied on the receiving side.
    /// </summary>
    [Command(RequiresAuthority = false, MaxStringLength = 32)]
    void CmdRename(string name, NetworkConnection? sender)
    {
        Label.Value = name;
        Seen.Add($"renamed by {sender?.Id}");
    }

    [Command]
    void CmdMove(Vector3 spot, float speed) => Spot.Value = spot;

    /// <summary>
    /// Null is a valid target and is recorded with nothing after "points at".
    /// </summary>
    [Command(RequiresAuthority = false)]
    void CmdPoint(NetworkIdentity? target) => Seen.Add($"points at {target?.NetId}");

    [ClientRpc]
    void RpcSay(string text) => Seen.Add($"heard {text}");

    [ClientRpc]
    void RpcMany(int n, Quaternion q, byte[] bytes) => Seen.Add($"many {n} {q.W} {bytes.Length}");

    [TargetRpc(MaxBytesLength = 8)]
    void TargetSecret(byte[] code) => Seen.Add($"secret {code.Length}");

    public void Hit(byte damage) => SendCmdHit(damage);

    public void Rename(string name) => SendCmdRename(name);

    public void Move(Vector3 spot) => SendCmdMove(spot, 0f);

    public void Point(NetworkIdentity? target) => SendCmdPoint(target);

    public void Say(string text) => CallRpcSay(text);

    /// <summary>
    /// Same remote call as Say, but sent to one connection.
    /// </summary>
    public void SayTo(NetworkConnection target, string text) => CallRpcSay(target, text);

    public void Many(int n, Quaternion q, byte[] bytes) => CallRpcMany(n, q, bytes);

    public void TellSecret(NetworkConnection target, byte[] code) => CallTargetSecret(target, code);
}

/// <summary>A base class's replicated fields come first in the wire order, then the derived class's.</summary>
public partial class Creature : NetworkBehaviour
{
    public readonly SyncVar<int> Hp = new(10);
    public readonly SyncVar<byte> Team = new();

    /// <summary>
    /// The hooks read this property each time they run, so a list assigned later receives the
    /// entries from then on.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    protected override void Awake()
    {
        Hp.OnChanged = (_, now) => Journal.Add($"Hp {now}");
        Team.OnChanged = (_, now) => Journal.Add($"Team {now}");
    }

    [ClientRpc]
    void RpcRoar(byte loudness) => Journal.Add($"roar {loudness}");

    public void Roar(byte loudness) => CallRpcRoar(loudness);
}

/// <summary>Declares a call of its own beside the ones it inherits.</summary>
public partial class Walker : Creature
{
    public readonly SyncVar<float> Heading = new();
    public readonly SyncVar<string> Key = new("");

    protected override void Awake()
    {
        // Sets the hooks for Hp and Team; without this call their changes would go unrecorded on a
        // Walker.
        base.Awake();
        Heading.OnChanged = (_, now) => Journal.Add($"Heading {now}");
        Key.OnChanged = (_, now) => Journal.Add($"Key {now}");
    }

    [Command(RequiresAuthority = false)]
    void CmdTurn(float heading, NetworkConnection? sender)
    {
        Heading.Value = heading;
        Journal.Add($"turned by {sender?.Id}");
    }

    public void Turn(float heading) => SendCmdTurn(heading);
}

/// <summary>Gives its hook in the constructor, where it is bound to the template the copies come from.</summary>
public class Lamp : NetworkBehaviour
{
    public readonly SyncVar<bool> On;

    /// <summary>
    /// Flip is an instance method, which a field initialiser cannot refer to, so the field is
    /// created here.
    /// </summary>
    public Lamp() => On = new(false, Flip);

    public int Flips { get; private set; }

    /// <summary>
    /// Adds to the count of the instance the hook was bound to.
    /// </summary>
    void Flip(bool old, bool now) => Flips++;
}

public static class TestContent
{
    public const string CrateTemplate = "Crate";
    public const string WalkerTemplate = "Walker";
    public const string Menu = "menu";
    public const string Arena = "arena";

    /// <summary>The templates and scenes every peer of a test registers, the same way on each.</summary>
    public static void Register(World world, bool withWalker = true)
    {
        var crate = GameObject.CreateTemplate(CrateTemplate);
        crate.AddComponent<NetworkIdentity>();
        crate.AddComponent<Crate>();
        world.RegisterTemplate(CrateTemplate, crate);
        if (withWalker)
        {
            // the replicated behaviour sits on a child, behind a crate on the root
            var walker = GameObject.CreateTemplate(WalkerTemplate);
            walker.AddComponent<NetworkIdentity>();
            walker.AddComponent<Crate>();
            // The child has no NetworkIdentity of its own, so its Walker is reached through the
            // identity on the root.
            var body = GameObject.CreateTemplate("body");
            body.Transform.SetParent(walker.Transform);
            body.AddComponent<Walker>();
            world.RegisterTemplate(WalkerTemplate, walker);
        }
        world.Scenes.Register(Menu, _ => new GameObject("Menu"));
        world.Scenes.Register(Arena, _ =>
        {
            // Ground has no identity and stays local, while Door and Gate are networked objects
            // that come with the scene instead of being spawned from a template.
            new GameObject("Ground");
            var door = new GameObject("Door");
            door.AddComponent<NetworkIdentity>();
            door.AddComponent<Crate>();
            var gate = new GameObject("Gate");
            gate.AddComponent<NetworkIdentity>();
            // The label differs from the default "crate", which tells Gate from Door.
            gate.AddComponent<Crate>().Label.Value = "gate";
        });
    }

    public static void RegisterSpawnables(NetworkManager manager)
    {
        manager.RegisterSpawnable(CrateTemplate);
        // The walker is optional in Register, so it is made spawnable only in a world that has its
        // template.
        if (manager.World!.GetTemplate(WalkerTemplate) != null)
        {
            manager.RegisterSpawnable(WalkerTemplate);
        }
    }
}
