using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Scenes.Level.Buildings;
using Ashfields.Game.Scenes.Level.Land;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Props;

/// <summary>
/// The props of one place (crates, barrels, wrecks, rocks, fences, tents) set on the ground and gathered
/// into a single mesh in vertex colours, so a whole place is one draw; each solid prop gets a plain box
/// collider of its own under the place's object.
/// </summary>
public sealed class SceneryBatch(TerrainComponent terrain, string name)
{
    readonly ShapeMesh shape = new();
    readonly GameObject root = new(name);

    public GameObject Root => root;

    /// <summary>Sets <paramref name="prop"/> (built with its foot at the origin) on the ground at <paramref name="at"/>, turned by <paramref name="yaw"/>, sunk a little so no edge floats.</summary>
    public void Add(ShapeMesh prop, Vector2 at, float yaw, Vector3? solid = null, float sink = 0.05f)
    {
        float ground = GroundSurface.Height(terrain, at.X, at.Y) - sink;
        var turn = Rotation.Euler(0f, yaw, 0f);
        var place = Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at.X, ground, at.Y);
        shape.Add(prop, place);
        if (solid is { } size)
        {
            Box(new Vector3(at.X, ground + size.Y / 2, at.Y), turn, size);
        }
    }

    /// <summary>A post-and-rail fence from <paramref name="from"/> to <paramref name="to"/>, its posts on the ground and its rails following them.</summary>
    public void Fence(Vector2 from, Vector2 to, Color wood)
    {
        float length = Vector2.Distance(from, to);
        int spans = Math.Max(1, (int)MathF.Ceiling(length / 2.5f));
        float yaw = MathF.Atan2(to.X - from.X, to.Y - from.Y) * Rotation.Rad2Deg;
        Vector3 Foot(int i)
        {
            var p = Vector2.Lerp(from, to, i / (float)spans);
            return new Vector3(p.X, GroundSurface.Height(terrain, p.X, p.Y), p.Y);
        }
        for (int i = 0; i <= spans; i++)
        {
            var foot = Foot(i);
            shape.Box(foot + new Vector3(0, 0.5f, 0), new Vector3(0.14f, 1.2f, 0.14f), wood, Rotation.Euler(0f, yaw + i * 17, 0f));
            if (i == spans)
            {
                break;
            }
            var next = Foot(i + 1);
            foreach (float height in new[] { 0.45f, 0.9f })
            {
                var a = foot + new Vector3(0, height, 0);
                var b = next + new Vector3(0, height, 0);
                var rail = Rotation.LookRotation(Vector3.Normalize(b - a));
                shape.Box((a + b) / 2, new Vector3(0.06f, 0.1f, Vector3.Distance(a, b) + 0.1f), wood, rail);
            }
            var mid = (foot + next) / 2;
            Box(mid + new Vector3(0, 0.55f, 0), Rotation.Euler(0f, yaw, 0f), new Vector3(0.2f, 1.1f, Vector2.Distance(new(foot.X, foot.Z), new(next.X, next.Z))));
        }
    }

    void Box(Vector3 centre, Quaternion turn, Vector3 size)
    {
        var go = new GameObject("Prop");
        go.Transform.SetParent(root.Transform, false);
        go.Transform.Position = centre;
        go.Transform.Rotation = turn;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>Builds the place's mesh; call once, after every prop is added.</summary>
    public GameObject Finish()
    {
        if (shape.TriangleCount > 0)
        {
            MeshRenderer.AddPart(root, "Scenery", shape.Build(name), Color.White, Vector3.Zero, Vector3.One).Material.Name = "Scenery";
        }
        return root;
    }
}
