using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Creatures;
using Ashfields.Game.Living;
using Ashfields.Game.Scenes.Templates.Creatures;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>
/// A flat field in a world without a network, with the creature manager, the level's creature templates and
/// a seeded dice, where a test puts creatures and stand-in players (a tagged body with a chest hit box).
/// </summary>
public sealed class CreatureField : IDisposable
{
    public readonly WorldRig Rig = new("field");

    public CreatureField(int seed = 3) => Rig.Do(() =>
    {
        Rig.World.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        Rig.World.SetService(new CreatureDice(new Random(seed)));
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        new GameObject("AIManager").AddComponent<AIManager>();
        CreatureTemplates.Register(Rig.World);
    });

    public World World => Rig.World;

    public AIManager Manager => Rig.Do(() => World.FindObjectOfType<AIManager>()!);

    public static GameObject Box(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = centre;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    public T Creature<T>(string kind, Vector3 at) where T : CreatureCharacter =>
        Rig.Do(() => World.Instantiate(World.GetTemplate(kind)!, at, Quaternion.Identity).GetComponent<T>()!);

    /// <summary>A stand-in player: tagged, alive, solid, with a chest that takes blows.</summary>
    public DamageManager Player(Vector3 at, string name = "player") => Rig.Do(() => StandIn(at, name));

    /// <summary>A stand-in player in the current world (call it inside the world's <c>Do</c>).</summary>
    public static DamageManager StandIn(Vector3 at, string name = "player")
    {
        var go = new GameObject(name) { Tag = CharacterSystem.PlayerTag };
        go.Transform.Position = at;
        var controller = go.AddComponent<CharacterController>();
        controller.Center = new Vector3(0, 0.9f, 0);
        var life = go.AddComponent<DamageManager>();
        life.DestroyOnDead = false;
        var chest = new GameObject("Chest");
        chest.Transform.SetParent(go.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        chest.AddComponent<BoxCollider>().Size = new Vector3(0.46f, 0.6f, 0.26f);
        chest.AddComponent<HitMark>();
        return life;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    public void Dispose() => Rig.Dispose();
}
