using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Audio;

/// <summary>
/// Once a frame, after every LateUpdate (so a camera that follows in LateUpdate is heard where it is drawn),
/// hands the listener's pose to the device, ends voices whose clips have run out and pushes changed levels
/// and moved positions.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    readonly MemberList<AudioSource> sources = new();
    readonly List<AudioListener> listeners = [];

    public override int Order => 100;

    /// <summary>The listener that hears: the one enabled last.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public int SourceCount => sources.Live;

    AudioMix? mix;

    /// <summary>The world's bus levels.</summary>
    public AudioMix Mix => mix ??= AudioMix.Of(World);

    internal void Add(AudioSource source) => sources.Add(source);

    internal void Remove(AudioSource source) => sources.Remove(source);

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
        if (listeners.Count > 1)
        {
            Log.WarningOnce("audio-listeners", $"Several audio listeners are enabled; '{listener.Name}' hears");
        }
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    public override void LateUpdate()
    {
        var device = Audio.DeviceOf(World);
        if (Listener is { } ears)
        {
            device.SetListener(ears.Transform.Position, ears.Transform.Rotation);
        }
        sources.Compact();
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source == null)
            {
                continue;
            }
            try
            {
                source.Refresh(device);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Audio source '{source.Name}'");
            }
        }
    }

    public override void Shutdown()
    {
        for (int i = 0; i < sources.Count; i++)
        {
            sources[i]?.StopVoices();
        }
    }
}
