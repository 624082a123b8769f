using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Timing;
using Ashfields.Game.Building;
using Ashfields.Game.Inventory;

namespace Ashfields.Game.WorldSave;

/// <summary>
/// The level's world save, kept on the host only: every placed object of the level is written to the
/// preference store every <see cref="SaveInterval"/> seconds and when an object comes or goes, and put
/// back when the level starts. All keys of a save are written in one frame, and the store commits a frame's
/// writes in one transaction, so a process killed at any moment leaves the previous save or the new one,
/// never a mix. A joining client never reads, writes or clears the save.
/// </summary>
public sealed class SceneSave : Behaviour
{
    public const string IdKey = "OBJID";
    public const string UidKey = "OBJUID";
    public const string PositionKey = "OBJPOS";
    public const string RotationKey = "OBJROT";
    public const string DataKey = "OBJDATA";

    public bool AutoSave = true;
    public float SaveInterval = 3f;

    /// <summary>The level starts empty, and its saved objects are erased.</summary>
    public bool ClearEveryplay;

    /// <summary>The level whose save this is; the loaded scene's name when empty.</summary>
    public string SceneName = "";

    public float timeTemp;

    readonly WorldSaveText text = new();
    bool loaded;
    bool joinedAsClient;
    int savedVersion = -1;

    string Scene => SceneName.Length > 0 ? SceneName : World!.Scenes.ActiveSceneName;

    bool IsHost => WorldItemSpawner.ManagerOf(World) is { IsServer: true };

    protected override void Update()
    {
        if (!IsHost)
        {
            // a peer that joined the level as a client and later takes over as host keeps the objects it was given
            joinedAsClient |= WorldItemSpawner.ManagerOf(World) is { IsClient: true };
            return;
        }
        if (!loaded)
        {
            loaded = true;
            if (!joinedAsClient)
            {
                LevelIsLoaded();
            }
            timeTemp = Time.Now;
            savedVersion = PlacedObjectList.Of(World!).Version;
            return;
        }
        if (AutoSave && (Time.Now > timeTemp + SaveInterval || PlacedObjectList.Of(World!).Version != savedVersion))
        {
            SaveObjectPlacing();
            timeTemp = Time.Now;
        }
    }

    /// <summary>On the host when the level starts: erases the save when the level starts empty every time, else puts the saved objects back.</summary>
    public void LevelIsLoaded()
    {
        if (!IsHost)
        {
            return;
        }
        if (ClearEveryplay)
        {
            ClearObjectPlacing();
        }
        else
        {
            LoadObjectPlacing();
        }
    }

    /// <summary>Writes every placed object of the level (on the host); nothing is written when nothing changed.</summary>
    public void SaveObjectPlacing()
    {
        if (!IsHost)
        {
            return;
        }
        var list = PlacedObjectList.Of(World!);
        savedVersion = list.Version;
        if (!text.Write(list.Objects))
        {
            return;
        }
        var scene = Scene;
        Prefs.SetString(scene + IdKey, text.Ids);
        Prefs.SetString(scene + UidKey, text.Uids);
        Prefs.SetString(scene + PositionKey, text.Positions);
        Prefs.SetString(scene + RotationKey, text.Rotations);
        Prefs.SetString(scene + DataKey, text.Data);
    }

    /// <summary>Puts the saved objects back through the network (on the host); an entry that cannot be read is skipped and named in the log.</summary>
    public void LoadObjectPlacing()
    {
        if (!IsHost)
        {
            return;
        }
        var scene = Scene;
        var skipped = new List<string>();
        var objects = WorldSaveText.Read(Prefs.GetString(scene + IdKey), Prefs.GetString(scene + UidKey), Prefs.GetString(scene + PositionKey),
            Prefs.GetString(scene + RotationKey), Prefs.GetString(scene + DataKey), skipped);
        foreach (var reason in skipped)
        {
            Log.Warning($"World save of '{scene}': {reason}; skipped");
        }
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var existing in PlacedObjectList.Of(World!).Objects)
        {
            present.Add(existing.ItemUID);
        }
        int placed = 0;
        foreach (var saved in objects)
        {
            if (!present.Contains(saved.ItemUID) && PlacedObjectSpawner.DirectPlacingObject(World!, saved.ItemID, saved.ItemUID, saved.Position, saved.Rotation, saved.ItemData) != null)
            {
                placed++;
            }
        }
        Log.Info($"World save of '{scene}': {placed} placed objects put back");
    }

    /// <summary>Erases the level's saved objects (on the host only). The unique identifiers stay, as the store has always kept them.</summary>
    public void ClearObjectPlacing()
    {
        if (!IsHost)
        {
            return;
        }
        var scene = Scene;
        Prefs.SetString(scene + IdKey, "");
        Prefs.SetString(scene + PositionKey, "");
        Prefs.SetString(scene + RotationKey, "");
        Prefs.SetString(scene + DataKey, "");
        Log.Info($"World save of '{scene}': cleared");
    }
}
