using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Character;

namespace Ashfields.Game.Core;

/// <summary>
/// The game's last act when the program is asked to stop (a signal, the window closed): a host keeps the
/// state of every character it holds for a player that saves with it, then stops its server so every client
/// is told; a client leaves its server.
/// </summary>
public static class GameShutdown
{
    public static void Stop(World world)
    {
        using var _ = world.Enter();
        if (Drova.gameNetwork is not { } network)
        {
            return;
        }
        if (network.IsServer)
        {
            int saved = SaveHeldCharacters(world);
            network.StopServer();
            Log.Info($"Server stopped: {saved} characters saved, every client told");
        }
        else if (network.IsClient)
        {
            network.StopClient();
        }
    }

    /// <summary>Characters already saved on this host are saved once more as they stand now.</summary>
    static int SaveHeldCharacters(World world)
    {
        if (Drova.playerSave is not { } save)
        {
            return 0;
        }
        int saved = 0;
        foreach (var character in world.FindObjectsOfType<CharacterSystem>())
        {
            if (character.IsAlive && character.UserID.Length > 0 && save.HasData(character.SaveKey))
            {
                save.SaveHeldCharacter(character.UserID, character.UserName, character);
                saved++;
            }
        }
        return saved;
    }
}
