namespace Ashfields.Game.Bodies;

/// <summary>The moves a body's pose plays when its character attacks or is hurt.</summary>
public interface IBodyReactions
{
    void Attack();

    void Hit();
}
