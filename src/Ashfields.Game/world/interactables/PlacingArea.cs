using Ashfields.Engine.Core;

namespace Ashfields.Game.Interactables;

/// <summary>An area that takes placed objects whose keys it accepts; with <see cref="Snap"/> they snap to it.</summary>
public sealed class PlacingArea : Behaviour
{
    public bool Snap;
    public string[] KeyPair = [""];

    protected override void Start()
    {
        if (KeyPair.Length == 0)
        {
            KeyPair = [""];
        }
    }

    /// <summary>
    /// True when both lists are empty, or some key of <paramref name="keys"/> equals some key of this area
    /// exactly; an empty <paramref name="keys"/> never matches an area that has keys.
    /// </summary>
    public bool KeyPairChecker(IReadOnlyList<string> keys)
    {
        if (keys.Count == 0)
        {
            return KeyPair.Length == 0;
        }
        foreach (var mine in KeyPair)
        {
            foreach (var key in keys)
            {
                if (string.Equals(mine, key, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }
        return false;
    }
}
