using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Terrain;

namespace Ashfields.Game.Audio;

/// <summary>
/// A character's steps, heard by everyone near it: each <see cref="StepLength"/> of ground covered plays a step
/// for the surface under its feet (terrain is ground, any other floor is wood), nothing while in the air. It
/// follows where the character's object goes, so a copy of another player steps as its owner walks.
/// </summary>
public sealed class Footsteps : Behaviour
{
    public float StepLength = 0.8f;

    /// <summary>A move longer than this in one frame is a teleport (a spawn, a correction), not a walk.</summary>
    const float Jump = 2f;

    /// <summary>How far below the feet a floor still counts as stood on.</summary>
    const float Reach = 0.3f;

    readonly List<RaycastHit> hits = [];
    AudioSource? voice;
    Vector3 last;
    float travelled;
    int next;

    /// <summary>Steps played so far, and the surface of the last one.</summary>
    public int Count { get; private set; }
    public Surface LastSurface { get; private set; }

    protected override void Start()
    {
        voice = GetComponent<AudioSource>();
        last = Transform.Position;
    }

    protected override void LateUpdate()
    {
        var now = Transform.Position;
        var moved = new Vector2(now.X - last.X, now.Z - last.Z).Length();
        last = now;
        if (moved > Jump)
        {
            travelled = 0f;
            return;
        }
        travelled += moved;
        if (travelled < StepLength)
        {
            return;
        }
        travelled -= StepLength;
        if (SurfaceUnder(now) is { } surface)
        {
            Step(surface);
        }
    }

    /// <summary>What the feet at <paramref name="feet"/> stand on, or null in the air; the character's own colliders are looked through.</summary>
    public Surface? SurfaceUnder(Vector3 feet)
    {
        Physics.RaycastAll(feet + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, hits, Reach + 0.05f);
        Collider? nearest = null;
        float best = float.MaxValue;
        foreach (var hit in hits)
        {
            if (hit.Collider is { } c && !c.Transform.IsChildOf(Transform) && hit.Distance < best)
            {
                best = hit.Distance;
                nearest = c;
            }
        }
        return nearest switch
        {
            null => null,
            TerrainCollider => Surface.Ground,
            _ => Surface.Wood,
        };
    }

    void Step(Surface surface)
    {
        Count++;
        LastSurface = surface;
        var clips = WorldSounds.StepsOn(surface);
        next = (next + 1) % clips.Count;
        if (voice.IsAlive())
        {
            voice.PlayOneShot(clips[next], 0.5f);
        }
    }
}
