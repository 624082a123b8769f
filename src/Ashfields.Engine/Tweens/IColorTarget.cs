using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Tweens;

/// <summary>Anything with a colour a tween may fade: UI graphics, materials, lights.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Colour and alpha tweens, bound to the coloured object.</summary>
public static class ColorTweens
{
    public static Tween<Color> TweenColor(this IColorTarget target, Color color, float duration) =>
        Tween.To(() => target.Color, c => target.Color = c, color, duration).SetTarget(target);

    /// <summary>Moves only the alpha, leaving red, green and blue as they are at each step.</summary>
    public static Tween<float> TweenFade(this IColorTarget target, float alpha, float duration) =>
        Tween.To(() => target.Color.A, a => target.Color = target.Color.WithAlpha(a), alpha, duration).SetTarget(target);
}
