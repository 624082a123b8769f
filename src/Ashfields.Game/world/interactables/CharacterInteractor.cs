using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Vehicles;
using Ashfields.Net;

namespace Ashfields.Game.Interactables;

/// <summary>
/// The player's look and use rays: on the owner's device a ray of <see cref="Reach"/> from the view asks
/// what it meets for its hint ("GetInfo"); the interact key asks the server to use the networked thing in
/// front ("Pickup" with the character), and the server does so only for a thing within reach of that
/// character. Seated in a car, the key gets the character out.
/// </summary>
public sealed partial class CharacterInteractor : NetworkBehaviour
{
    public const KeyCode InteractKey = KeyCode.F;

    public float Reach = 3f;

    /// <summary>Slack the server allows past <see cref="Reach"/>: the two sides' places differ by a report or so.</summary>
    public float ReachSlack = 1.5f;

    public Transform? View;

    readonly List<RaycastHit> hits = new(16);
    CharacterSystem? character;
    CharacterDriver? driver;

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        driver = GetComponent<CharacterDriver>();
    }

    protected override void Update()
    {
        if (character is not { IsMine: true, IsAlive: true } || !View.IsAlive())
        {
            return;
        }
        bool use = Input.GetKeyDown(InteractKey);
        if (driver is { IsSeated: true })
        {
            if (use)
            {
                driver.GetOut();
            }
            return;
        }
        var target = Look();
        if (use && target != null)
        {
            Use(target);
        }
    }

    /// <summary>Asks everything the look ray meets for its hint; answers the nearest networked thing it met.</summary>
    NetworkIdentity? Look()
    {
        Physics.RaycastAll(View!.Position, View.Forward, hits, Reach, hitTriggers: true);
        NetworkIdentity? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } c || !c.IsAlive() || c.Transform.Root == Transform.Root)
            {
                continue;
            }
            c.GameObject.SendMessageUpwards("GetInfo");
            if (hit.Distance < nearestDistance && c.GetComponentInParent<NetworkIdentity>() is { } identity)
            {
                nearest = identity;
                nearestDistance = hit.Distance;
            }
        }
        return nearest;
    }

    /// <summary>Uses <paramref name="target"/>: straight away on the server, else through it.</summary>
    public void Use(NetworkIdentity target) => SendCmdInteract(target);

    [Command]
    void CmdInteract(NetworkIdentity? target)
    {
        if (target == null || !target.IsAlive() || character is not { IsAlive: true } self)
        {
            return;
        }
        if (!InReach(self, target))
        {
            Log.Info($"Use refused for {GameObject.Name}: '{target.Name}' is out of reach");
            return;
        }
        Log.Info($"'{(self.UserName.Length > 0 ? self.UserName : self.Name)}' used '{target.Name}'");
        // the thing may be made of parts: the handle of a door is on its leaf
        target.GameObject.BroadcastMessage("Pickup", self);
    }

    /// <summary>The target, or the nearest of its colliders' centres, is within reach of the character's eye.</summary>
    bool InReach(CharacterSystem self, NetworkIdentity target)
    {
        var eye = View.IsAlive() ? View.Position : self.Transform.Position + Vector3.UnitY * 1.6f;
        float limit = Reach + ReachSlack;
        float nearest = Vector3.Distance(eye, target.Transform.Position);
        foreach (var collider in target.GameObject.GetComponentsInChildren<Collider>())
        {
            nearest = MathF.Min(nearest, Vector3.Distance(eye, collider.Transform.Position));
        }
        return nearest <= limit;
    }
}
