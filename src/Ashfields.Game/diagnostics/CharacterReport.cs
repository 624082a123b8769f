using System.Globalization;
using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Character;
using Ashfields.Game.Weapons;
using Ashfields.Net;

namespace Ashfields.Game.Diagnostics;

/// <summary>
/// Writes one log line per character as this peer sees it, so the logs of a host and its clients can be laid
/// side by side: name, owner, position, whether it is this peer's own, the ground under it and where this
/// peer's view draws it. A line for the view says whose character it looks out of. It writes at a set
/// interval of real time (none: only when asked, by the script's "report" command).
/// </summary>
public sealed class CharacterReport : Behaviour, IStateReport
{
    /// <summary>Seconds of real time between two reports; 0 reports only when asked.</summary>
    public double Interval;

    readonly StringBuilder line = new();
    double nextAt;
    int count;

    protected override void Awake()
    {
        GameObject.KeepAcrossLoads();
        World?.SetService<IStateReport>(this);
    }

    protected override void OnDestroy()
    {
        if (World?.GetService<IStateReport>() == this)
        {
            World.SetService<IStateReport>(null);
        }
    }

    protected override void Update()
    {
        if (Interval <= 0 || World is not { } world || world.Clock.RealtimeSinceStartup < nextAt)
        {
            return;
        }
        nextAt = world.Clock.RealtimeSinceStartup + Interval;
        WriteReport();
    }

    public void WriteReport()
    {
        if (World is not { } world)
        {
            return;
        }
        var characters = world.FindObjectsOfType<CharacterSystem>();
        var camera = Camera.MainOf(world);
        var terrain = Terrain.Active;
        count++;
        // one entry for the whole report: a level full of creatures gives many lines alike, which the log's
        // repeat filter would cut short one by one, leaving a report without all its characters
        report.Clear();
        report.Append(Invariant($"Report {count}: {characters.Count} characters at {world.Clock.RealtimeSinceStartup:0.00} s; {View(camera)}"));
        foreach (var character in characters)
        {
            report.Append('\n').Append(Describe(character, camera, terrain));
        }
        Log.Info(report.ToString());
    }

    readonly StringBuilder report = new();

    string Describe(CharacterSystem character, Camera? camera, Terrain? terrain)
    {
        var identity = character.Identity;
        var position = character.Transform.Position;
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"Report {count} character {Quote(NameOf(character, identity))} owner {identity?.OwnerId ?? -1} net {identity?.NetId ?? 0}");
        line.Append(CultureInfo.InvariantCulture, $" at {V(position)} heading {character.Heading:0.0}");
        line.Append(identity?.IsLocalPlayer == true ? " local" : " remote");
        if (terrain != null)
        {
            line.Append(CultureInfo.InvariantCulture, $" ground {terrain.SampleWorldHeight(position):0.00}");
        }
        if (camera != null)
        {
            // the feet and the top of the head on this peer's screen, when they are in front of the view
            var feet = camera.WorldToScreenPoint(position);
            var head = camera.WorldToScreenPoint(position + new Vector3(0, 1.8f, 0));
            if (feet.Z > 0.1f && head.Z > 0.1f)
            {
                line.Append(CultureInfo.InvariantCulture, $" screen {feet.X:0},{feet.Y:0} to {head.X:0},{head.Y:0}");
            }
            else
            {
                line.Append(" behind the view");
            }
        }
        line.Append(CultureInfo.InvariantCulture, $" health {character.HP}");
        // the kind of body: a player's or a zombie's human, or an animal
        line.Append(" kind ").Append(character.GetType().Name);
        // what its body shows worn and in the sockets, as this peer has it from the owner (every peer has it)
        if (character.GetComponent<Inventory.InventorySync>() is { StickerTextData.Length: > 0 } worn)
        {
            line.Append(" wears ").Append(worn.StickerTextData);
        }
        // what the own player holds and its rounds, as the HUD shows them
        if (identity?.IsLocalPlayer == true && character.GetComponent<FPSController>()?.FPSItem() is { } held)
        {
            line.Append(CultureInfo.InvariantCulture, $" holding {held.ItemID} {(held.Info.Length > 0 ? held.Info : "-")}");
        }
        // last, the pack (it runs to the end of the line), where this peer holds its slots: the host for every character, a client for its own
        if ((identity == null || identity.IsServer || identity.IsLocalPlayer) && character.GetComponent<Items.CharacterInventory>() is { } pack)
        {
            line.Append(" items ").Append(pack.GetItemDataText());
        }
        return line.ToString();
    }

    /// <summary>Whose character the view looks out of, from where and which way.</summary>
    static string View(Camera? camera)
    {
        if (camera == null)
        {
            return "no view";
        }
        string owner = camera.Transform.Root.GetComponent<CharacterSystem>() is { } viewer ? Quote(viewer.UserName) : "none";
        var angles = Rotation.ToEuler(camera.Transform.Rotation);
        return Invariant($"view of {owner} at {V(camera.Transform.Position)} heading {angles.Y:0.0} pitch {angles.X:0.0}");
    }

    static string Quote(string name) => "'" + name + "'";

    /// <summary>A player by its name; a creature, which has none, by the kind it was spawned as.</summary>
    static string NameOf(CharacterSystem character, NetworkIdentity? identity) =>
        character.UserName.Length > 0 ? character.UserName
        : identity is { TemplateName.Length: > 0 } ? identity.TemplateName
        : character.GameObject.Name;

    static string V(Vector3 v) => Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
