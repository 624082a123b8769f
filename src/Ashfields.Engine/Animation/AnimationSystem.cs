using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Animation;

/// <summary>
/// Steps every enabled animator once a frame, in the systems' Update: after the behaviours' Update (so
/// parameters set there act this frame) and before LateUpdate (so cameras, aiming and anything that reads
/// or adjusts a part there sees this frame's pose). Parameters set in LateUpdate act next frame.
/// </summary>
public sealed class AnimationSystem : WorldSystem
{
    readonly MemberList<Animator> animators = new();

    public int AnimatorCount => animators.Live;

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator) => animators.Remove(animator);

    public override void Update()
    {
        var clock = World.Clock;
        animators.Compact();
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null)
            {
                continue;
            }
            try
            {
                a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.FrameDeltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Animator on '{a.Name}'");
            }
        }
    }
}
