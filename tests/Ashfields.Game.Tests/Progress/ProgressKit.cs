using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Host;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Host;

namespace Ashfields.Game.Tests.Progress;

/// <summary>
/// A world for the progress rules: an in-memory store and a host bridge talking to a fake host application
/// that offers adverts or not. An advert is "watched" when the test delivers the host's success report.
/// </summary>
sealed class ProgressKit : IDisposable
{
    public const double Frame = 1.0 / 60;

    public readonly World World;
    public readonly MemoryPreferenceStore Prefs;
    public readonly FakeHost Host = new();
    public readonly Constant Bridge;

    public ProgressKit(bool adverts = true)
    {
        World = TestKit.NewWorld(out Prefs);
        Host.Reward = adverts;
        // a channel that keeps the table in its first language: the table's language is shared by the tests of a process
        Host.Channel = "xiaomi";
        World.SetService<IHostApplication>(Host);
        var go = new GameObject("bridge");
        World.SuspendAwake();
        Bridge = go.AddComponent<Constant>();
        Bridge.isTest = false;
        World.ResumeAwake();
        new GameObject(RewardNode.ObjectName).AddComponent<RewardNode>();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(Frame);
        }
    }

    /// <summary>The host reports the advert watched to its end; the reward runs on the next frame.</summary>
    public void AdvertWatched()
    {
        RewardNode.Deliver(World);
        Step();
    }

    public int Adverts => Host.Calls.Count(c => c == nameof(IHostApplication.OpenVideo));

    public IEnumerable<string> Tips => Host.Calls.Where(c => c.StartsWith("ShowTip ", StringComparison.Ordinal)).Select(c => c["ShowTip ".Length..]);

    public void Dispose() => World.Dispose();
}
