using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;
using Ashfields.Engine.Persistence;

namespace Ashfields.Game.Host;

/// <summary>
/// The incoming half of the host bridge: the host calls <see cref="RewardSuccess"/> by name on the object
/// named <see cref="ObjectName"/> once for each rewarded video watched to the end, <see cref="RewardClosed"/>
/// for one closed before its end and <see cref="RewardFailed"/> for one it could not show. The object survives scene
/// loads so the callback reaches the game in every scene.
/// </summary>
public sealed class RewardNode : Behaviour
{
    /// <summary>The name the host addresses its callbacks to; the object carrying this component must have it.</summary>
    public const string ObjectName = "RewardNode";

    /// <summary>
    /// How a host reports back: queues the call of <paramref name="method"/> on the callback object for the
    /// start of the world's next frame, on the game thread (safe to call from any thread).
    /// </summary>
    public static void Deliver(World world, string method = nameof(RewardSuccess)) =>
        world.Post(() => world.Find(ObjectName)?.SendMessage(method));

    protected override void Start() => GameObject.KeepAcrossLoads();

    protected override void Update()
    {
        // wiping every key (gold and progress included) is a developer's tool, never a player's accident
        if (Constant.DeveloperMode && Input.GetKeyDown(KeyCode.Delete))
        {
            Prefs.DeleteAll();
            Log.Info("Preference store erased (developer mode, Delete key)");
        }
    }

    /// <summary>A rewarded video was watched to the end: runs the pending reward, if any.</summary>
    public void RewardSuccess()
    {
        Log.Info("RewardSuccess");
        Constant.instance?.rewardEvent?.Invoke();
    }

    /// <summary>The player closed a rewarded video before its end: no reward, the request's closing action runs.</summary>
    public void RewardClosed()
    {
        Log.Info("RewardClosed");
        Constant.instance?.closedEvent?.Invoke();
    }

    /// <summary>The host could not show a rewarded video: no reward, the request's failure action runs.</summary>
    public void RewardFailed()
    {
        Log.Info("RewardFailed");
        Constant.instance?.failedEvent?.Invoke();
    }
}
