using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Net;

/// <summary>
/// The server's objects as a client last held them when its host went: every object the server owned (not
/// a player's) with its template, place and replicated state. A client's copy holds only what the server
/// sent it, so nothing here is the client's own making. A client that takes the game over puts it back into
/// its own level: the scene's objects take their state again, and the objects spawned during play (dropped
/// items, creatures, placed objects) are made again in place of the ones its level spawned by itself.
/// </summary>
public sealed class WorldSnapshot
{
    /// <summary>One object: <paramref name="SceneId"/> is non-zero for an object built with the scene.</summary>
    public sealed record Entry(string Template, uint SceneId, Vector3 Position, Quaternion Rotation, byte[] State);

    WorldSnapshot(string scene, IReadOnlyList<Entry> objects)
    {
        Scene = scene;
        Objects = objects;
    }

    /// <summary>Objects made again by <see cref="RestoreInto"/>, for <see cref="ReapplyAfterFirstRun"/>.</summary>
    readonly List<(NetworkIdentity Identity, Entry Entry)> respawned = [];

    /// <summary>The scene the objects were in.</summary>
    public string Scene { get; }

    public IReadOnlyList<Entry> Objects { get; }

    /// <summary>Whether an object goes into a snapshot: the server's own, not a player's, and one that carries over.</summary>
    static bool Carries(NetworkIdentity identity) =>
        identity.IsAlive() && identity.NetId != 0 && identity.OwnerId == -1 && identity.CarriesOver &&
        (identity.IsSceneObject || identity.TemplateName.Length > 0);

    internal static WorldSnapshot Capture(string scene, IEnumerable<NetworkIdentity> identities)
    {
        var objects = new List<Entry>();
        var w = new NetWriter();
        foreach (var identity in identities.OrderBy(i => i.NetId))
        {
            if (!Carries(identity))
            {
                continue;
            }
            w.Reset();
            try
            {
                WriteState(identity, w);
            }
            catch (NetFormatException e)
            {
                Log.Warning($"'{identity.Name}' is left out of the world taken over: {e.Message}");
                continue;
            }
            var t = identity.Transform;
            objects.Add(new Entry(identity.TemplateName, identity.SceneId, t.Position, t.Rotation, w.Written.ToArray()));
        }
        return new WorldSnapshot(scene, objects);
    }

    /// <summary>Per behaviour its full state, each behind its length, in the object's behaviour order.</summary>
    static void WriteState(NetworkIdentity identity, NetWriter w)
    {
        var behaviours = identity.Behaviours;
        w.WriteByte((byte)behaviours.Length);
        var part = new NetWriter();
        foreach (var b in behaviours)
        {
            part.Reset();
            b.WriteAll(part);
            w.WriteBytes(part.Written);
        }
    }

    /// <summary>
    /// On the server of <see cref="Scene"/>: gives the scene's objects their state back and makes the objects
    /// spawned during play again, in place of those this server's level spawned by itself. Answers how many
    /// objects it put back; one whose template or state does not fit is skipped and logged.
    /// </summary>
    public int RestoreInto(NetworkManager server)
    {
        if (!server.IsServer || server.World is not { } world)
        {
            return 0;
        }
        var sceneObjects = new Dictionary<uint, NetworkIdentity>();
        var fresh = new List<NetworkIdentity>();
        foreach (var identity in world.FindObjectsOfType<NetworkIdentity>())
        {
            if (!identity.IsServer || !Carries(identity))
            {
                continue;
            }
            if (identity.IsSceneObject)
            {
                sceneObjects[identity.SceneId] = identity;
            }
            else
            {
                fresh.Add(identity);
            }
        }
        // the level's own spawns give way to what the old host had at that time
        foreach (var identity in fresh)
        {
            server.DestroyNetworked(identity.GameObject);
        }
        int restored = 0;
        foreach (var entry in Objects)
        {
            if (entry.SceneId != 0 ? RestoreSceneObject(sceneObjects, entry) : RespawnObject(server, world, entry))
            {
                restored++;
            }
        }
        return restored;
    }

    static bool RestoreSceneObject(Dictionary<uint, NetworkIdentity> sceneObjects, Entry entry)
    {
        if (!sceneObjects.TryGetValue(entry.SceneId, out var identity))
        {
            Log.Warning($"Scene object {entry.SceneId} of the last host is not in this level");
            return false;
        }
        identity.Transform.Position = entry.Position;
        identity.Transform.Rotation = entry.Rotation;
        if (!ReadState(identity, entry.State, notify: identity.IsClient))
        {
            return false;
        }
        foreach (var b in identity.Behaviours)
        {
            b.MarkAllDirty();
        }
        identity.Run(static b => b.OnStateCarriedOver(), nameof(NetworkBehaviour.OnStateCarriedOver));
        return true;
    }

    /// <summary>
    /// Once the objects made again have had their first run: their state once more, so a first value that a
    /// behaviour sets as it starts (full health for a new creature) gives way to the last host's.
    /// </summary>
    public void ReapplyAfterFirstRun()
    {
        foreach (var (identity, entry) in respawned)
        {
            if (identity.IsAlive() && identity.IsServer && ReadState(identity, entry.State, notify: identity.IsClient))
            {
                foreach (var b in identity.Behaviours)
                {
                    b.MarkAllDirty();
                }
            }
        }
        respawned.Clear();
    }

    bool RespawnObject(NetworkManager server, World world, Entry entry)
    {
        if (!server.SpawnableTemplates.Contains(entry.Template) || world.GetTemplate(entry.Template) == null)
        {
            Log.Warning($"'{entry.Template}' of the last host cannot be spawned here");
            return false;
        }
        var go = world.Instantiate(entry.Template, entry.Position, entry.Rotation)!;
        var identity = go.GetComponent<NetworkIdentity>()!;
        identity.CollectBehaviours();
        // values set before the spawn go out with it; no hook runs for them, as for any object's first values
        if (!ReadState(identity, entry.State, notify: false) || server.Spawn(go) == null)
        {
            world.Destroy(go);
            return false;
        }
        respawned.Add((identity, entry));
        identity.Run(static b => b.OnStateCarriedOver(), nameof(NetworkBehaviour.OnStateCarriedOver));
        return true;
    }

    static bool ReadState(NetworkIdentity identity, byte[] state, bool notify)
    {
        var behaviours = identity.Behaviours;
        try
        {
            var r = new NetReader(state);
            int count = r.ReadByte();
            if (count != behaviours.Length)
            {
                Log.Warning($"'{identity.Name}' has {behaviours.Length} networked behaviours here, the last host's had {count}");
                return false;
            }
            foreach (var b in behaviours)
            {
                var part = r.ReadBytes();
                var pr = new NetReader(part);
                b.ReadAll(pr, notify);
            }
            return true;
        }
        catch (NetFormatException e)
        {
            Log.Warning($"The state of '{identity.Name}' from the last host does not fit: {e.Message}");
            return false;
        }
    }
}
