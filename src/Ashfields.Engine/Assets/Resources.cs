using Ashfields.Engine.Core;

namespace Ashfields.Engine.Assets;

/// <summary>
/// The content of the world being stepped, through its <see cref="ResourceLoader"/> service. A world
/// without one gets a loader on the default content folder the first time it asks.
/// </summary>
public static class Resources
{
    [ThreadStatic]
    static ResourceLoader? worldless;

    /// <summary>A <see cref="TextAsset"/>, <see cref="Texture"/> or audio clip by content path ("My/lang"); null when missing.</summary>
    public static T? Load<T>(string path) where T : class => Loader.Load<T>(path);

    /// <summary>The texture at <paramref name="path"/>, or the placeholder texture when it is missing.</summary>
    public static Texture LoadTextureOrPlaceholder(string path) => Loader.LoadTextureOrPlaceholder(path);

    static ResourceLoader Loader
    {
        get
        {
            var world = World.Current;
            if (world == null)
            {
                return worldless ??= new ResourceLoader();
            }
            var loader = world.GetService<ResourceLoader>();
            if (loader == null)
            {
                loader = new ResourceLoader();
                world.SetService(loader);
            }
            return loader;
        }
    }
}
