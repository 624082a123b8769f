namespace Ashfields.Game.Core;

/// <summary>The network gameplay object's chat log, cleared when a game is left.</summary>
public interface IChatLog
{
    void ClearChat();
}

/// <summary>The player manager's reset to the respawn and save settings it first had.</summary>
public interface IPlayerReset
{
    void Reset();
}

/// <summary>The player manager, which saves the playing character when a game is left.</summary>
public interface IPlayerSaving
{
    void SaveNow();
}

/// <summary>The level's creature manager, whose targets are cleared when a game is left.</summary>
public interface ICreatureTargets
{
    void Clear();
}
