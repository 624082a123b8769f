using Ashfields.Engine.Core;
using Ashfields.Game.Scenes.Level;

namespace Ashfields.Game.Match;

/// <summary>The ash fields played as a team deathmatch: the same level, with the team buttons and no saving.</summary>
public static class DeathMatchLevel
{
    public const string SceneName = "ashfields-deathmatch";

    public static void Build(World world)
    {
        AshfieldsLevel.Build(world);
        new GameObject("DeathMatch").AddComponent<DeathMatchMod>();
    }
}
