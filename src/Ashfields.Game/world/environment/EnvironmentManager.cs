using Ashfields.Engine.Core;
using Ashfields.Net;

namespace Ashfields.Game.Environment;

/// <summary>
/// Makes every peer follow the server's time of day and its felled trees. The time goes out a few times a
/// second (not every frame); the felled list whenever it changes, and whole to a peer that joins later.
/// </summary>
public sealed class EnvironmentManager : NetworkBehaviour
{
    /// <summary>Seconds between updates of the time of day.</summary>
    public const float TimeSyncInterval = 0.25f;

    public DayNightCycle? dayNight;
    public TreesManager? Trees;

    readonly SyncVar<float> dayTimeSync = new() { Precision = 0.0001f };
    readonly SyncVar<string> treesCutData = new("");

    public float DayTimeSync => dayTimeSync.Value;

    public string TreesCutData => treesCutData.Value;

    protected override void Awake()
    {
        SyncInterval = TimeSyncInterval;
        treesCutData.OnChanged = (_, now) => OnTreesChanged(now);
    }

    protected override void Start() => Trees ??= World!.FindObjectOfType<TreesManager>();

    protected override void OnStartClient()
    {
        base.OnStartClient();
        // a late joiner arrives with the list: its trees are simply gone, without falling
        if (!IsServer)
        {
            Trees ??= World!.FindObjectOfType<TreesManager>();
            Trees?.UpdateRemovedTrees(treesCutData.Value, showFalls: false);
        }
    }

    protected override void Update()
    {
        dayNight ??= World!.FindObjectOfType<DayNightCycle>();
        if (!dayNight.IsAlive())
        {
            return;
        }
        if (IsServer)
        {
            dayTimeSync.Value = dayNight.Timer;
        }
        else if (IsClient)
        {
            dayNight.Timer = dayTimeSync.Value;
        }
    }

    /// <summary>A host that took the game over keeps the last host's time of day and felled trees as its own.</summary>
    protected override void OnStateCarriedOver()
    {
        dayNight ??= World!.FindObjectOfType<DayNightCycle>();
        if (dayNight.IsAlive())
        {
            // the clock eases toward its step of the day: both go on from where the last host was
            dayNight.Timer = dayNight.fade = dayTimeSync.Value;
        }
        Trees ??= World!.FindObjectOfType<TreesManager>();
        Trees?.UpdateRemovedTrees(treesCutData.Value, showFalls: false);
    }

    /// <summary>On the server: the felled list every peer follows.</summary>
    public void UpdateTrees(string text)
    {
        if (IsServer)
        {
            treesCutData.Value = text;
        }
    }

    /// <summary>A new felled list from the server: this peer's terrain follows it.</summary>
    public void OnTreesChanged(string text)
    {
        if (IsServer)
        {
            return; // the server's terrain already changed as the tree fell
        }
        Trees ??= World!.FindObjectOfType<TreesManager>();
        Trees?.UpdateRemovedTrees(text);
    }
}
