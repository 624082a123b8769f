using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Core;
using Ashfields.Game.Living;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// A health bar standing in the world above a character that is not the local player: a dark track and a red
/// fill for the share of health left, turned each frame to face the local player (found through the player
/// manager every time; with none the bar does not turn). It follows its character's health by itself, and
/// characters may also feed it through <see cref="UpdateBarra"/>.
/// </summary>
public sealed class Vida_EnemyBar : Behaviour
{
    public const float Width = 0.9f;
    public const float Height = 0.1f;

    /// <summary>The fill stands this far in front of the track, on the side the bar turns to the player.</summary>
    const float FillAhead = 0.012f;

    /// <summary>The character whose health is shown.</summary>
    public DamageManager? Character;

    /// <summary>The fill, scaled to the share of health left.</summary>
    public Transform? VidaAmount;

    public float Fraction { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        if (Character.IsAlive())
        {
            UpdateBarra(Character.HP, Character.HPmax);
        }
        if (Drova.playerManager?.PlayingCharacter is { } player && player.IsAlive() && player != Character)
        {
            var to = player.Transform.Position - Transform.Position;
            if (to.X * to.X + to.Z * to.Z > 1e-6f)
            {
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(to.X, to.Z));
            }
        }
    }

    /// <summary>Shows <paramref name="vida"/> of <paramref name="Vidamax"/>; a maximum of 0 shows an empty bar.</summary>
    public void UpdateBarra(float vida, float Vidamax)
    {
        float fraction = Vidamax > 0 ? Math.Clamp(vida / Vidamax, 0f, 1f) : 0f;
        if (fraction == Fraction || !VidaAmount.IsAlive())
        {
            Fraction = fraction;
            return;
        }
        Fraction = fraction;
        // the fill keeps its left end where the track's is
        VidaAmount.LocalScale = new Vector3(Math.Max(fraction, 1e-4f), 1, 1);
        VidaAmount.LocalPosition = new Vector3(-(1 - fraction) * Width / 2, 0, FillAhead);
    }

    /// <summary>Puts a bar <paramref name="above"/> metres over a character's feet.</summary>
    public static Vida_EnemyBar Attach(DamageManager character, float above)
    {
        var bar = new GameObject("EnemyBar");
        bar.Transform.SetParent(character.Transform, false);
        bar.Transform.LocalPosition = new Vector3(0, above, 0);
        Part(bar, "Track", new Color(0.06f, 0.065f, 0.07f), new Vector3(Width + 0.04f, Height + 0.04f, 0.01f), 0f);
        var fill = Part(bar, "Fill", HudArt.HealthRed, new Vector3(Width, Height, 0.01f), FillAhead);
        var vida = bar.AddComponent<Vida_EnemyBar>();
        vida.Character = character;
        vida.VidaAmount = fill;
        return vida;
    }

    static Transform Part(GameObject bar, string name, Color colour, Vector3 size, float z)
    {
        // a unit cube scaled by its holder, so the fill scales about its own centre
        var holder = new GameObject(name);
        holder.Transform.SetParent(bar.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = MeshRenderer.Create(name + " face", PrimitiveType.Cube, colour, Vector3.Zero, size);
        r.Transform.SetParent(holder.Transform, false);
        return holder.Transform;
    }
}
