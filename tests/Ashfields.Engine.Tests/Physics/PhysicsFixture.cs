/*
 * Supplies the scene builders, the frame loop and the contact recorder that the physics tests
 * share. NewWorld comes first, because the builders create objects without naming a world and rely
 * on the current one. A test then adds colliders, bodies or characters, and Run advances the world
 * in fixed frames while any ContactJournal collects what its object is told.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;

namespace Ashfields.Engine.Tests.Physics;

/// <summary>Notes every contact and trigger moment its object hears.</summary>
public sealed class ContactJournal : Behaviour
{
    public List<string> Lines { get; } = [];
    /// <summary>
    /// Filled only by collision enters, so its indexes match the "collide" entries of Lines and not
    /// Lines as a whole.
    /// </summary>
    public List<Collision> Collisions { get; } = [];

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add("collide " + collision.Collider.Name);
        Collisions.Add(collision);
    }

    /// <summary>
    /// Compares whole lines, so "exit leg" does not match a longer name that begins the same way.
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>Builds small physics scenes in a fresh current world.</summary>
static class PhysicsFixture
{
    /// <summary>
    /// A frame is 0.02 seconds, so 50 frames make one simulated second; the tests' expected
    /// distances rest on this.
    /// </summary>
    public const double Frame = 1.0 / 50.0;

    /// <summary>
    /// The caller owns the returned world and disposes it, usually with a using declaration.
    /// </summary>
    public static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>
    /// Adds the body to the collider's own object, so the two share one transform.
    /// </summary>
    public static Rigidbody Body(Collider collider, float mass = 1f)
    {
        var rb = collider.GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A character 2 high, radius 0.4, feet at <paramref name="feet"/>.</summary>
    public static CharacterController Character(string name, Vector3 feet)
    {
        var go = new GameObject(name);
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 2f;
        // Half the height up, which puts the capsule's lowest point at the transform's position.
        cc.Center = new Vector3(0f, 1f, 0f);
        return cc;
    }

    /// <summary>Runs frames of <see cref="Frame"/> seconds, calling <paramref name="each"/> in every frame's stead of an Update.</summary>
    public static void Run(World w, int frames, Action? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            // Runs before the tick, so a move made here is part of the same frame's step.
            each?.Invoke();
            w.Tick(Frame);
        }
    }
}
