using Ashfields.Engine.Core;

namespace Ashfields.Engine.Persistence;

/// <summary>
/// Commits the world's preference store once a frame, at its end, and once more when the world shuts
/// down, so every write of a frame lands in one transaction. The frame only hands its writes over; a store
/// on disk commits them on its own thread. The commit at shutdown waits for the disk.
/// </summary>
public sealed class PreferenceCommitSystem : WorldSystem
{
    // after the other systems, so writes they make at the end of the frame join this frame's batch
    public override int Order => 10_000;

    public override void EndOfFrame() => World.GetService<IPreferenceStore>()?.SaveInBackground();

    public override void Shutdown() => World.GetService<IPreferenceStore>()?.Save();
}
