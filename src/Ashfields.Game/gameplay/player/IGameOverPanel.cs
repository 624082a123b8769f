namespace Ashfields.Game.Player;

/// <summary>The game-over panel, shown when a dead player is not revived in time.</summary>
public interface IGameOverPanel
{
    void OnShow();
}

