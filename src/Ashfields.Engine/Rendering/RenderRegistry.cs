using Ashfields.Engine.Core;

namespace Ashfields.Engine.Rendering;

/// <summary>A world's renderers, cameras, lights and shadows, kept as they are attached and destroyed.</summary>
public sealed class RenderRegistry
{
    readonly List<Renderer> renderers = [];
    readonly List<Camera> cameras = [];
    readonly List<Light> lights = [];
    readonly List<BlobShadow> shadows = [];

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<BlobShadow> Shadows => shadows;

    /// <summary>Bumped when a static renderer joins or leaves, or a renderer's static flag changes: the batches regroup then.</summary>
    public int StaticVersion { get; private set; }

    internal void Touch() => StaticVersion++;

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry For(World world)
    {
        var r = world.GetService<RenderRegistry>();
        if (r == null)
        {
            r = new RenderRegistry();
            world.SetService(r);
        }
        return r;
    }

    internal void Add(RenderComponent c)
    {
        switch (c)
        {
            case Renderer r:
                if (r.RegistryIndex < 0)
                {
                    r.RegistryIndex = renderers.Count;
                    renderers.Add(r);
                    if (r is MeshRenderer { Static: true })
                    {
                        StaticVersion++;
                    }
                }
                break;
            case Camera cam:
                AddOnce(cameras, cam);
                break;
            case Light l:
                AddOnce(lights, l);
                break;
            case BlobShadow s:
                AddOnce(shadows, s);
                break;
        }
    }

    internal void Remove(RenderComponent c)
    {
        switch (c)
        {
            case Renderer r:
                RemoveRenderer(r);
                break;
            case Camera cam:
                cameras.Remove(cam);
                break;
            case Light l:
                lights.Remove(l);
                break;
            case BlobShadow s:
                shadows.Remove(s);
                break;
        }
    }

    void RemoveRenderer(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= renderers.Count || renderers[i] != r)
        {
            return;
        }
        // swap with the last so removal stays cheap with thousands of renderers
        var last = renderers[^1];
        renderers[i] = last;
        last.RegistryIndex = i;
        renderers.RemoveAt(renderers.Count - 1);
        r.RegistryIndex = -1;
        if (r is MeshRenderer { Static: true })
        {
            StaticVersion++;
        }
    }

    static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    /// <summary>The first enabled directional light in an active object: the sun.</summary>
    public Light? Sun
    {
        get
        {
            foreach (var l in lights)
            {
                if (l.IsVisible && l.Type == LightType.Directional)
                {
                    return l;
                }
            }
            return null;
        }
    }

    /// <summary>Enabled cameras in active objects, in ascending <see cref="Camera.Depth"/>, into <paramref name="into"/>.</summary>
    public void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in cameras)
        {
            if (c.IsVisible)
            {
                into.Add(c);
            }
        }
        // insertion sort: a handful of cameras, and no delegate allocation per frame
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }
}
