using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;

namespace Ashfields.Game.Audio;

/// <summary>The sound of a character picking an item up or putting one down, from the character's own voice.</summary>
public static class ItemSounds
{
    public static void Play(Component character, bool pickedUp)
    {
        if (character.GetComponent<AudioSource>() is { } voice && voice.IsAlive())
        {
            voice.PlayOneShot(pickedUp ? WorldSounds.PickUp : WorldSounds.DropItem, 0.8f);
        }
    }
}
