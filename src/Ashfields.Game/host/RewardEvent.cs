using Ashfields.Engine.Diagnostics;

namespace Ashfields.Game.Host;

/// <summary>An event without arguments whose listeners can all be removed at once (the pending reward).</summary>
public sealed class RewardEvent
{
    readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Reward action");
            }
        }
    }
}
