using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Tweens;

/// <summary>
/// Plays the world's tweens in the systems' Update, after the animators (a tween on a part wins over its
/// clip). Scaled tweens stand still at a time scale of 0; unscaled ones go on. Tweens started while it
/// plays join on the next frame. A frame allocates nothing.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    readonly List<Tween> tweens = [];
    readonly List<Tween> joining = [];
    bool playing;

    public override int Order => 10;

    /// <summary>Top-level tweens and sequences still playing or waiting.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in tweens)
            {
                n += t.IsActive && t.Parent == null ? 1 : 0;
            }
            return n + joining.Count;
        }
    }

    internal void Add(Tween tween) => (playing ? joining : tweens).Add(tween);

    public override void Update()
    {
        var clock = World.Clock;
        float scaled = clock.FrameDeltaTime;
        float unscaled = clock.UnscaledDeltaTime;
        playing = true;
        try
        {
            for (int i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (!t.IsActive || t.Parent != null || t.IsPaused)
                {
                    continue;
                }
                if (t.TargetGone)
                {
                    t.KillSilently();
                    continue;
                }
                try
                {
                    t.Advance(t.IsUnscaled ? unscaled : scaled);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Tween on {t.Target?.ToString() ?? "(no target)"}");
                    t.KillSilently();
                }
            }
        }
        finally
        {
            playing = false;
        }
        tweens.RemoveAll(static t => !t.IsActive || t.Parent != null);
        if (joining.Count > 0)
        {
            tweens.AddRange(joining);
            joining.Clear();
        }
    }

    /// <summary>Kills the top-level tweens bound to <paramref name="target"/>; answers how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = KillIn(tweens, target, complete);
        return n + KillIn(joining, target, complete);
    }

    public void KillAll(bool complete = false)
    {
        KillIn(tweens, null, complete);
        KillIn(joining, null, complete);
    }

    /// <summary>Kills the top-level tweens bound to <paramref name="target"/>, or all of them for null.</summary>
    static int KillIn(List<Tween> list, object? target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.Parent == null && t.IsActive && (target == null || Equals(t.Target, target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }
}
