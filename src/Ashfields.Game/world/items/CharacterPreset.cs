using Ashfields.Engine.Core;

namespace Ashfields.Game.Items;

/// <summary>One character kind a player can choose when creating a character.</summary>
[Serializable]
public sealed class CharacterPreset
{
    /// <summary>The character's template.</summary>
    public GameObject? CharacterPrefab;

    /// <summary>Name of the kind's badge picture.</summary>
    public string Icon = "";

    public string Name = "";
    public string Description = "";
}
