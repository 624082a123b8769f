using Ashfields.Engine.Core;

namespace Ashfields.Engine.Persistence;

/// <summary>
/// Commits the world's preference store once a frame, at its end, and once more when the world shuts
/// down, so every write of a frame lands in one transaction.
/// </summary>
public sealed class PreferenceCommitSystem : WorldSystem
{
    // after the other systems, so writes they make at the end of the frame join this frame's batch
    public override int Order => 10_000;

    public override void EndOfFrame() => World.GetService<IPreferenceStore>()?.Save();

    public override void Shutdown() => World.GetService<IPreferenceStore>()?.Save();
}
