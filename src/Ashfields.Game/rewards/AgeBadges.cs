using Ashfields.Engine.Assets;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.UI;

namespace Ashfields.Game.Rewards;

/// <summary>
/// The age-rating badges, by age: drawn here for the ratings the stores use (8, 12 and 16); for another age a
/// picture shipped as content under "My/Textrues/" and the age; else none.
/// </summary>
public sealed class AgeBadges
{
    public const string Folder = "My/Textrues/";
    const int Size = 64;

    readonly Dictionary<int, Sprite?> badges = [];

    /// <summary>Gives <paramref name="picture"/> the badge of <paramref name="age"/>, or clears its picture when there is none.</summary>
    public static void Apply(Image picture, int age)
    {
        var world = World.Current;
        picture.Sprite = world == null ? null : world.EnsureService(static () => new AgeBadges()).For(age);
        picture.GameObject.Transform.Find("Age")?.GameObject.SetActive(picture.Sprite != null);
        if (picture.GameObject.Transform.Find("Age")?.GameObject.GetComponent<Text>() is { } label)
        {
            label.Value = age.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+";
        }
    }

    Sprite? For(int age)
    {
        if (!badges.TryGetValue(age, out var sprite))
        {
            // the ratings the stores use are drawn here; any other age looks for a picture shipped for it
            sprite = ColourOf(age) is { } colour ? Sprite.Create(Draw(age, colour))
                : Resources.Load<Texture>(Folder + age.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } shipped ? Sprite.Create(shipped) : null;
            badges[age] = sprite;
        }
        return sprite;
    }

    static Color? ColourOf(int age) => age switch
    {
        8 => new Color(0.36f, 0.6f, 0.3f),
        12 => new Color(0.26f, 0.45f, 0.7f),
        16 => new Color(0.82f, 0.5f, 0.16f),
        _ => null,
    };

    /// <summary>A plate of the rating's colour with a light rim; the number is a label over it.</summary>
    static Texture Draw(int age, Color colour)
    {
        var texture = new Texture("age-" + age.ToString(System.Globalization.CultureInfo.InvariantCulture), Size, Size);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int edge = Math.Min(Math.Min(x, y), Math.Min(Size - 1 - x, Size - 1 - y));
                texture.SetPixel(x, y, edge < 4 ? new Color(0.95f, 0.93f, 0.86f) : colour);
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
