using Ashfields.Engine.Core;

namespace Ashfields.Game.Hud.Creation;

/// <summary>Loads the character list again each time its page is shown.</summary>
public class CharactersBadgesRefresher : Behaviour
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        if (characterCreator.IsAlive())
        {
            characterCreator.StartRoutine(characterCreator.LoadCharacters());
        }
    }
}
