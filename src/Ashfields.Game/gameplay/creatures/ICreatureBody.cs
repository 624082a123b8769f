namespace Ashfields.Game.Creatures;

/// <summary>What the creature steering asks of the body it steers (a zombie or an animal).</summary>
public interface ICreatureBody
{
    /// <summary>On the server: the body's own blow along <paramref name="direction"/>, with its own numbers.</summary>
    void Strike(System.Numerics.Vector3 direction);

    /// <summary>On the server: every peer plays the attack.</summary>
    void AttackAnimation();

    /// <summary>On this peer: one of the body's idle sounds.</summary>
    void PlayIdleSound();
}
