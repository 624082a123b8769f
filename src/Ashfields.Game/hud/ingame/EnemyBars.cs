using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Living;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// Gives every living character that is not the local player (creatures and the other players) a health bar
/// above it, looking the characters up twice a second. A peer without a local player (a headless host) adds none.
/// </summary>
public sealed class EnemyBars : Behaviour
{
    public const float LookupInterval = 0.5f;

    /// <summary>How high above a character's feet its bar stands.</summary>
    public float Above = 2.2f;

    float nextLookup = float.NegativeInfinity;

    protected override void Update()
    {
        float now = Engine.Timing.Time.UnscaledNow;
        if (now < nextLookup)
        {
            return;
        }
        nextLookup = now + LookupInterval;
        if (Drova.playerManager?.PlayingCharacter is not { } player || !player.IsAlive())
        {
            return;
        }
        // walked by index: nothing is built for a lookup that mostly finds nothing new
        var objects = World!.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.IsAlive() || !go.ActiveInHierarchy || go.GetComponent<CharacterLiving>() == null
                || go.GetComponent<DamageManager>() is not { } character || character == player
                || go.GetComponentInChildren<Vida_EnemyBar>(includeInactive: true) != null)
            {
                continue;
            }
            Vida_EnemyBar.Attach(character, Above);
        }
    }
}
