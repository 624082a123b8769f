using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Net;

namespace Ashfields.Game.Economy;

/// <summary>
/// The coin lying in the world: a networked object tagged "Coin" that the host spawns and removes. Every
/// peer registers the same template before the level's objects arrive.
/// </summary>
public static class CoinTemplate
{
    public const string Name = "Coin";
    public const string Tag = "Coin";

    static readonly Color Gold = new(0.86f, 0.68f, 0.24f);

    /// <summary>Registers the coin's template in the world and with its network, once.</summary>
    public static void Register(World world, NetworkManager? network)
    {
        if (world.GetTemplate(Name) == null)
        {
            using var _ = world.Enter();
            var root = GameObject.CreateTemplate(Name);
            root.Tag = Tag;
            root.AddComponent<NetworkIdentity>();
            root.AddComponent<Coin>();
            var face = GameObject.CreateTemplate("Face");
            var renderer = face.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Primitive(PrimitiveType.Cylinder);
            renderer.Material = new Material(Gold);
            face.Transform.SetParent(root.Transform, false);
            face.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
            face.Transform.LocalScale = new Vector3(0.32f, 0.025f, 0.32f);
            face.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
            world.RegisterTemplate(Name, root);
        }
        network?.RegisterSpawnable(Name);
    }
}
