/*
 * Steps a world through fixed time slices and checks what tweens do to plain values, transforms
 * and colours. A test first makes a fresh world current through NewWorld, then starts its tweens,
 * then advances time with Run or Tick and compares values, state flags and callback counts. The
 * expected numbers come from counting steps of Dt, so changing a step count or a duration means
 * working out the matching numbers again.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Tweens;

namespace Ashfields.Engine.Tests.Tweens;

/// <summary>A coloured thing that is an engine component, like a UI graphic.</summary>
public class Tint : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
}

public class TweenTests
{
    /// <summary>
    /// One eighth is exact in binary, so summed steps land precisely on 0.5 or 1 s: eight steps
    /// make one second with no rounding drift. The exact comparisons of times and end values below
    /// lean on this.
    /// </summary>
    const double Dt = 0.125;

    /// <summary>
    /// Makes the world current before returning it, because the tests create objects and tweens
    /// without naming a world.
    /// </summary>
    static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    public void A_tween_lands_exactly_on_its_target_at_the_end_and_completes_once(Ease ease)
    {
        var w = NewWorld();
        // Neither 0.1 nor 0.7 is exact in binary, so start + (end - start) may miss the target by
        // a rounding step. The exact comparison at the end demands the target itself, even for
        // easings that overshoot on the way.
        float value = 0.1f;
        int completions = 0;
        var tween = Tween.To(() => value, v => value = v, 0.7f, 1f).SetEase(ease).OnComplete(() => completions++);
        // Seven steps reach 0.875 s of 1 s, so the tween must still be active; the eighth ends it.
        w.Run(7, Dt);
        Assert.True(tween.IsActive);
        w.Tick(Dt);
        Assert.Equal(0.7f, value);
        Assert.True(tween.IsComplete);
        // Keeps ticking past the end, where a second completion would raise the count.
        w.Run(4, Dt);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_floating_message_sequence_moves_and_fades_in_order_with_joins_and_an_interval()
    {
        var w = NewWorld();
        var label = new GameObject("message");
        var tint = label.AddComponent<Tint>();
        tint.Color = new Color(1, 0.5f, 0, 0);
        var steps = new List<(string, double)>();
        // Join runs beside the step appended before it. The timeline is: move and fade from 0 to
        // 0.5 s, callback at 0.5, interval until 1.5, second move and fade until 2.0.
        Tween.Sequence()
            .Append(label.Transform.TweenMoveY(50, 0.5f).SetEase(Ease.Linear))
            .Join(tint.TweenFade(1, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => steps.Add(("shown", w.Clock.Time)))
            .AppendInterval(1f)
            .Append(label.Transform.TweenMoveY(100, 0.5f).SetEase(Ease.Linear))
            .Join(tint.TweenFade(0, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => steps.Add(("done", w.Clock.Time)));

        w.Run(2, Dt);
        Assert.Equal(25f, label.Transform.Position.Y, 1e-4f);
        Assert.Equal(0.5f, tint.Color.A, 1e-4f);
        w.Run(6, Dt);
        // the interval holds everything still
        Assert.Equal(50f, label.Transform.Position.Y);
        Assert.Equal(1f, tint.Color.A);
        Assert.Equal(new Color(1, 0.5f, 0, 1), tint.Color);
        // Now at 1.75 s, halfway through the second move, which starts from the 50 the first one
        // left: 50 + 50 / 2 = 75.
        w.Run(6, Dt);
        Assert.Equal(75f, label.Transform.Position.Y, 1e-4f);
        w.Run(2, Dt);
        Assert.Equal(100f, label.Transform.Position.Y);
        Assert.Equal(0f, tint.Color.A);
        Assert.Equal([("shown", 0.5), ("done", 2.0)], steps);
    }

    [Fact]
    public void Killing_stops_a_tween_where_it_is_or_at_its_end_and_kill_by_target_spares_others()
    {
        var w = NewWorld();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var moveA = a.TweenMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        var scaleA = a.TweenScale(2f, 1f);
        var moveB = b.TweenMove(new Vector3(8, 0, 0), 1f).SetEase(Ease.Linear);
        int completed = 0;
        moveB.OnComplete(() => completed++);
        w.Run(2, Dt);

        // The move and the scale both belong to a, hence 2. At 0.25 s the linear move stands at 8
        // * 0.25 = 2 and must stay there through the next four steps.
        Assert.Equal(2, Tween.Kill(a));
        w.Run(4, Dt);
        Assert.Equal(2f, a.Position.X, 1e-4f);
        Assert.False(moveA.IsActive || scaleA.IsActive);

        // At 0.75 s b stands at x = 6, so reaching 8 shows that completing jumps to the end and
        // fires the callback. The second kill must not fire it again.
        moveB.Kill(complete: true);
        Assert.Equal(new Vector3(8, 0, 0), b.Position);
        Assert.Equal(1, completed);
        moveB.Kill(complete: true);
        Assert.Equal(1, completed);
        Assert.Equal(0, w.GetSystem<TweenSystem>()!.ActiveCount);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void At_time_scale_zero_only_unscaled_tweens_move(bool unscaled, float expected)
    {
        var w = NewWorld();
        float value = 0f;
        // Four steps make 0.5 s, the whole duration, so an unscaled tween gets to 1 while a scaled
        // one sees no time pass.
        Tween.To(() => value, v => value = v, 1f, 0.5f).SetUpdate(unscaled);
        w.Clock.TimeScale = 0f;
        w.Run(4, Dt);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently()
    {
        var w = NewWorld();
        var go = new GameObject("doomed");
        var tint = go.AddComponent<Tint>();
        var move = go.Transform.TweenMove(Vector3.One, 1f);
        var fade = tint.TweenFade(0f, 1f);
        var seq = Tween.Sequence().Append(go.Transform.TweenScale(3f, 1f));
        w.Run(2, Dt);
        GameObject.Destroy(go);
        w.Run(10, Dt);
        Assert.False(move.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(move.IsComplete);
        // Unlike the move and the fade, which end inactive and not complete, the sequence around
        // the dead object's tween still runs to completion.
        Assert.True(seq.IsComplete);
        Assert.DoesNotContain(w.LogCapture.Entries, e => e.Level != Diagnostics.LogLevel.Info);
    }

    [Fact]
    public void Delays_and_yoyo_loops_take_the_start_value_late_and_come_back_to_it()
    {
        var w = NewWorld();
        float value = 0f;
        // Total length is 0.25 s of delay plus two loops of 0.5 s, so ten steps. After four, the
        // first loop is half done: 2 + (4 - 2) / 2 = 3. The tenth brings the value back to 2.
        var tween = Tween.To(() => value, v => value = v, 4f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo);
        w.Tick(Dt);
        // still in the delay: the tween starts from the value it finds at 0.25 s
        value = 2f;
        w.Run(3, Dt);
        Assert.Equal(3f, value, 1e-4f);
        Assert.Equal(2f, tween.StartValue);
        w.Run(5, Dt);
        Assert.True(tween.IsActive);
        w.Tick(Dt);
        Assert.Equal(2f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Sequences_refuse_endless_or_shared_tweens()
    {
        NewWorld();
        float v = 0f;
        var endless = Tween.To(() => v, x => v = x, 1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Append(endless));
        var once = Tween.To(() => v, x => v = x, 1f, 1f);
        // The first sequence takes the tween, so a second one must refuse it.
        Tween.Sequence().Append(once);
        Assert.Throws<ArgumentException>(() => Tween.Sequence().Join(once));
    }
}
