using Ashfields.Engine.Core;

namespace Ashfields.Game.Scenes.Level.Buildings;

/// <summary>A building's doorway: its object stands at the middle of the threshold, facing out; the door is hung here.</summary>
public sealed class Doorway : Component
{
    public float Width = 1.3f;
    public float Height = 2.1f;
}
