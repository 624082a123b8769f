using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Level.Buildings;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Scenes.Level.Land;

/// <summary>
/// Grass tufts and bushes round the view only: the ground is cut into square cells, and the three by three
/// cells round the main camera each hold one mesh of tufts and bushes grown from the cell's own seed (so the
/// same cell always grows the same way). A mesh is rebuilt only when the camera moves into another cell;
/// between, nothing is made. Growth keeps to grass and dry grass, out of huts and off the roads.
/// </summary>
public sealed class NearGrowth : Behaviour
{
    public const float CellSize = 22f;
    public const int TuftsPerCell = 90;
    public const int BushesPerCell = 5;

    public TerrainComponent? Terrain;
    public GroundPalette? Palette;

    readonly MeshRenderer[] slots = new MeshRenderer[9];
    readonly (int X, int Z)[] slotCells = new (int, int)[9];
    readonly List<Vector2> huts = [];
    (int X, int Z) centre = (int.MinValue, int.MinValue);

    static readonly Color[] TuftColours = [new(0.38f, 0.46f, 0.25f), new(0.45f, 0.5f, 0.28f), new(0.55f, 0.53f, 0.33f)];
    static readonly Color[] BushColours = [new(0.3f, 0.39f, 0.23f), new(0.35f, 0.42f, 0.24f)];

    protected override void Start()
    {
        foreach (var shelter in World!.FindObjectsOfType<Shelter>())
        {
            huts.Add(new Vector2(shelter.Transform.Position.X, shelter.Transform.Position.Z));
        }
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = MeshRenderer.AddPart(GameObject, "Growth", new Mesh("Growth"), Color.White, Vector3.Zero, Vector3.One);
            slots[i].Material.Name = "Growth";
            slotCells[i] = (int.MinValue, int.MinValue);
        }
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera == null || Terrain == null || Palette == null)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var now = ((int)MathF.Floor(eye.X / CellSize), (int)MathF.Floor(eye.Z / CellSize));
        if (now == centre)
        {
            return;
        }
        centre = now;
        for (int i = 0; i < slots.Length; i++)
        {
            var cell = (now.Item1 + i % 3 - 1, now.Item2 + i / 3 - 1);
            if (slotCells[i] != cell && !TakeOver(i, cell))
            {
                Grow(slots[i].Mesh, cell);
                slotCells[i] = cell;
            }
        }
    }

    /// <summary>When another slot already holds <paramref name="cell"/>, swaps it into slot <paramref name="i"/> instead of growing it again.</summary>
    bool TakeOver(int i, (int X, int Z) cell)
    {
        for (int j = 0; j < slots.Length; j++)
        {
            if (j != i && slotCells[j] == cell)
            {
                (slots[i].Mesh, slots[j].Mesh) = (slots[j].Mesh, slots[i].Mesh);
                (slotCells[i], slotCells[j]) = (slotCells[j], slotCells[i]);
                return true;
            }
        }
        return false;
    }

    /// <summary>Fills <paramref name="mesh"/> with the growth of <paramref name="cell"/>.</summary>
    public void Grow(Mesh mesh, (int X, int Z) cell)
    {
        var random = new Random(cell.X * 73856093 ^ cell.Z * 19349663);
        var shape = new ShapeMesh();
        for (int i = 0; i < TuftsPerCell + BushesPerCell; i++)
        {
            var p = new Vector2((cell.X + (float)random.NextDouble()) * CellSize, (cell.Z + (float)random.NextDouble()) * CellSize);
            float size = 0.7f + (float)random.NextDouble() * 0.6f;
            float turn = (float)random.NextDouble() * MathF.Tau;
            int shade = random.Next(3);
            if (!Grows(p))
            {
                continue;
            }
            var foot = new Vector3(p.X, GroundSurface.Height(Terrain!, p.X, p.Y) - 0.02f, p.Y);
            if (i < TuftsPerCell)
            {
                Spikes(shape, foot, 3, 0.16f * size, 0.38f * size, turn, TuftColours[shade]);
            }
            else
            {
                Spikes(shape, foot, 6, 0.7f * size, 0.5f * size, turn, BushColours[shade % 2], crown: 0.9f * size);
            }
        }
        shape.WriteTo(mesh);
    }

    bool Grows(Vector2 p)
    {
        foreach (var hut in huts)
        {
            if (Vector2.DistanceSquared(hut, p) < 4.6f * 4.6f)
            {
                return false;
            }
        }
        float y = GroundSurface.Height(Terrain!, p.X, p.Y);
        var band = Palette!.Band(new Vector3(p.X, y, p.Y), 0f);
        return band is GroundBand.Grass or GroundBand.DryGrass or GroundBand.Crop;
    }

    /// <summary>A low cone of <paramref name="sides"/> faces without a base (a tuft of blades), or with a rounded crown over it (a bush).</summary>
    static void Spikes(ShapeMesh shape, Vector3 foot, int sides, float radius, float height, float turn, Color colour, float crown = 0f)
    {
        var top = foot + new Vector3(0, height + crown, 0);
        var waist = foot + new Vector3(0, height, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = turn + s * MathF.Tau / sides, a1 = turn + (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            if (crown > 0f)
            {
                var under = new Color(colour.R * 0.88f, colour.G * 0.88f, colour.B * 0.88f);
                shape.Triangle(foot + d0 * radius * 0.6f, foot + d1 * radius * 0.6f, waist + d1 * radius, waist, under);
                shape.Triangle(foot + d0 * radius * 0.6f, waist + d1 * radius, waist + d0 * radius, waist, under);
                shape.Triangle(waist + d0 * radius, waist + d1 * radius, top, waist, colour);
            }
            else
            {
                // the blades lean out a little, so a tuft reads as grass and not as a cone
                shape.Triangle(foot + d0 * radius, foot + d1 * radius, top + d0 * radius * 0.8f, foot, colour);
            }
        }
    }
}
