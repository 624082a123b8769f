/*
 * Paints the sky as one quad whose fragment shader works out a view ray for each pixel, so there
 * is no sky geometry. The constructor compiles the shader, looks up its uniform locations and
 * builds the cloud noise through CloudTexture, Lattice and Sample. Draw turns the camera, the
 * settings and the optional sun into uniforms, then stretches the noise over the sky rows with the
 * shader on. The output is opaque, so anything drawn there earlier is lost.
 */
using System.Numerics;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// The sky behind the 3D scene: a gradient from the horizon (the fog colour, so far ground melts into it) to
/// the top, a sun disc with a glow that reddens and warms the horizon as it sets, a moon that shows as the sky
/// darkens, and drifting clouds read from a small tiling noise texture made at start-up, all from the world's
/// <see cref="RenderSettings"/>. One quad over the sky above the horizon, a handful of operations and three
/// texture reads a pixel.
/// </summary>
sealed class SkyRenderer : IDisposable
{
    /// <summary>
    /// Builds the colour in layers, and their order matters: gradient, sun glow, cloud amount, sun
    /// disc, moon, then cloud colour on top. The cloud amount comes before the disc and the moon
    /// because it dims both. At the centre of the view ndc is (0, 0), so the ray there is just
    /// forward. Uniform names have to match the strings in the constructor, apart from texture0,
    /// which raylib binds to the drawn texture.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;  // the cloud noise, tiling
        uniform vec3 right;          // camera right scaled by the half-width of the view at distance 1
        uniform vec3 up;             // camera up scaled by the half-height
        uniform vec3 forward;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform float sunCos;        // cosine of the disc's radius; 2 shows no disc
        uniform vec3 toMoon;
        uniform vec3 moonColor;
        uniform float moonCos;
        uniform float low;           // 0 with the sun high, to 1 at the horizon and below
        uniform float moonShow;      // how much the moon shows: 0 by day
        uniform vec3 cloudColor;
        uniform float cloudCover;
        uniform vec2 cloudOffset;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = vec2(fragTexCoord.x * 2.0 - 1.0, 1.0 - fragTexCoord.y * 2.0);
            vec3 dir = normalize(forward + ndc.x * right + ndc.y * up);
            float h = dir.y;
            vec3 sky = mix(skyHorizon, skyTop, smoothstep(0.0, 0.6, h));
            float above = smoothstep(-0.02, 0.02, h);
            // a low sun reddens, and warms the horizon round it a little before it rises and after it sets
            float sunH = toSun.y;
            vec3 sunTint = mix(sunColor, vec3(1.0, 0.52, 0.26), low);
            float cosA = dot(dir, toSun);
            float glow = pow(max(cosA, 0.0), 48.0) * 0.3 * smoothstep(-0.1, 0.05, sunH);
            float horizonGlow = 0.0;
            if (low > 0.0)
            {
                horizonGlow = pow(max(cosA, 0.0), 5.0) * low * smoothstep(-0.22, 0.0, sunH) * (1.0 - smoothstep(0.0, 0.35, h));
            }
            sky += sunTint * (glow + horizonGlow * 0.45) * above;
            float cloud = 0.0;
            if (h > 0.0)
            {
                // the clouds lie on a plane high above: look up through it, they shrink towards the horizon
                vec2 p = dir.xz / (h + 0.12) * 0.22 + cloudOffset;
                float n = texture(texture0, p).r * 0.65 + texture(texture0, p * 2.7 + vec2(0.31, 0.57)).r * 0.35;
                cloud = smoothstep(1.0 - cloudCover, 1.15 - cloudCover * 0.6, n) * smoothstep(0.0, 0.25, h);
            }
            float disc = smoothstep(sunCos - 0.00004, sunCos + 0.00004, cosA) * above;
            sky = mix(sky, min(sunTint * 1.6 + 0.25 * (1.0 - low), vec3(1.0)), disc * (1.0 - cloud * 0.9));
            if (moonShow > 0.0)
            {
                // the moon shows as the sky darkens, with darker seas on its face from the cloud noise
                float cosM = dot(dir, toMoon);
                sky += moonColor * pow(max(cosM, 0.0), 200.0) * 0.12 * moonShow * above * (1.0 - cloud * 0.85);
                float moon = smoothstep(moonCos - 0.00003, moonCos + 0.00003, cosM) * above * moonShow;
                float seas = texture(texture0, (dir.xz - toMoon.xz) * 9.0 + vec2(0.5, 0.2)).r;
                sky = mix(sky, moonColor * (0.78 + 0.3 * seas), moon * (1.0 - cloud * 0.85));
            }
            // thick cloud is brighter on top than thin wisps; by a low sun its edges catch the warm light
            vec3 lit = cloudColor * (0.82 + 0.18 * cloud) + sunTint * horizonGlow * 0.35;
            sky = mix(sky, lit, cloud * 0.9);
            finalColor = vec4(sky, 1.0);
        }
        """;

    readonly Shader shader;
    readonly Texture2D clouds;
    /// <summary>
    /// Uniform locations, read once from the linked shader. raylib gives -1 for a name it does not
    /// find, and setting that location has no effect, so a misspelt name fails quietly.
    /// </summary>
    readonly int right, up, forward, skyTop, skyHorizon, toSun, sunColor, sunCos, toMoon, moonColor, moonCos, low, moonShow, cloudColor, cloudCover, cloudOffset;

    public SkyRenderer()
    {
        // With no vertex source raylib uses its default vertex shader, which supplies
        // fragTexCoord. A window must already be open.
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        right = Raylib.GetShaderLocation(shader, "right");
        up = Raylib.GetShaderLocation(shader, "up");
        forward = Raylib.GetShaderLocation(shader, "forward");
        skyTop = Raylib.GetShaderLocation(shader, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        toSun = Raylib.GetShaderLocation(shader, "toSun");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        sunCos = Raylib.GetShaderLocation(shader, "sunCos");
        toMoon = Raylib.GetShaderLocation(shader, "toMoon");
        moonColor = Raylib.GetShaderLocation(shader, "moonColor");
        moonCos = Raylib.GetShaderLocation(shader, "moonCos");
        low = Raylib.GetShaderLocation(shader, "low");
        moonShow = Raylib.GetShaderLocation(shader, "moonShow");
        cloudColor = Raylib.GetShaderLocation(shader, "cloudColor");
        cloudCover = Raylib.GetShaderLocation(shader, "cloudCover");
        cloudOffset = Raylib.GetShaderLocation(shader, "cloudOffset");
        clouds = CloudTexture();
    }

    /// <summary>
    /// raylib can hand back its built-in shader when a compile fails, so a non-zero id alone does
    /// not prove that this source is in use.
    /// </summary>
    public bool IsValid => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>
    /// Draws the sky over the top <paramref name="rows"/> of the camera's rect (pixels from the top-left) in 2D,
    /// before the 3D pass.
    /// </summary>
    public void Draw(Camera cam, RenderSettings settings, Light? sun, double time, int x, int y, int w, int h, int rows)
    {
        if (rows <= 0)
        {
            return;
        }
        var t = cam.Transform;
        // The tangent of half the vertical field of view: 60 degrees gives tan(30°), about 0.577.
        // The clamp keeps the half angle between 0.5 and 89.5 degrees, where the tangent is
        // positive and finite.
        float tanY = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * w / MathF.Max(1, h);
        Raylib.SetShaderValue(shader, right, t.Right * tanX, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, up, t.Up * tanY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, forward, t.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, skyTop, settings.SkyTop.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, skyHorizon, settings.SkyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
        // the day cycle puts the sun on its own path (it sets below the ground); else it stands where the light comes from
        var towardsSun = settings.SunDirection != Vector3.Zero ? Vector3.Normalize(settings.SunDirection) : sun != null ? -sun.Direction : Vector3.UnitY;
        bool showSun = settings.SunSize > 0 && (sun != null || settings.SunDirection != Vector3.Zero);
        Raylib.SetShaderValue(shader, toSun, towardsSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, sunColor, settings.SunColor.ToVector3(), ShaderUniformDataType.Vec3);
        // The shader compares this with the cosine of the angle between ray and sun, so SunSize is
        // the disc's radius in degrees: 2 gives about 0.9994. No cosine exceeds 1, so the value 2
        // keeps the disc off.
        Raylib.SetShaderValue(shader, sunCos, showSun ? MathF.Cos(settings.SunSize * MathF.PI / 180f) : 2f, ShaderUniformDataType.Float);
        bool showMoon = settings.MoonDirection != Vector3.Zero && settings.MoonSize > 0;
        // Normalising a zero vector would give NaN, so a hidden moon gets a plain downward
        // direction.
        Raylib.SetShaderValue(shader, toMoon, showMoon ? Vector3.Normalize(settings.MoonDirection) : -Vector3.UnitY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, moonColor, settings.MoonColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, moonCos, showMoon ? MathF.Cos(settings.MoonSize * MathF.PI / 180f) : 2f, ShaderUniformDataType.Float);
        // worked out once a frame, so by day the shader skips the sunset's and the moon's work
        Raylib.SetShaderValue(shader, low, 1f - SmoothStep(0f, 0.3f, towardsSun.Y), ShaderUniformDataType.Float);
        var top = settings.SkyTop;
        // The top colour's weighted brightness decides how much moon shows: all of it at 0.18 or
        // less, half at 0.34, none from 0.5 up. A hidden moon gives 0, which makes the shader skip
        // the moon branch.
        float darkness = showMoon ? 1f - SmoothStep(0.18f, 0.5f, top.R * 0.3f + top.G * 0.5f + top.B * 0.2f) : 0f;
        Raylib.SetShaderValue(shader, moonShow, darkness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, cloudColor, (settings.CloudColor * settings.SkyTint).ToVector3(), ShaderUniformDataType.Vec3);
        // The shader derives its noise thresholds from this. At 0 they are 1 and 1.15, which the
        // noise cannot pass, so the sky is clear; at 1 they are 0 and 0.55, the thickest cover.
        Raylib.SetShaderValue(shader, cloudCover, Math.Clamp(settings.CloudCover, 0f, 1f), ShaderUniformDataType.Float);
        // wrapped, so a long game keeps the offset precise
        float drift = (float)(time * settings.CloudSpeed / 60.0 % 1.0);
        Raylib.SetShaderValue(shader, cloudOffset, new Vector2(drift, drift * 0.37f), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // the texture coordinates run over the whole rect, whatever part of it is drawn
        float part = rows / (float)Math.Max(1, h);
        // Only the matching top part of the texture is taken, so fragTexCoord still measures the
        // full rect: with 300 rows of 600 it runs from 0 to 0.5, and the lowest row lies at the
        // view's centre.
        Raylib.DrawTexturePro(clouds, new Rectangle(0, 0, clouds.Width, clouds.Height * part), new Rectangle(x, y, w, rows), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Follows the same curve as GLSL's smoothstep: 0 up to a, 0.5 half way and 1 from b on. The
    /// edges a and b must differ.
    /// </summary>
    static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Tiling value noise in three octaves, 128 pixels square.</summary>
    static unsafe Texture2D CloudTexture()
    {
        const int size = 128;
        var image = Raylib.GenImageColor(size, size, Color.Black);
        // The fixed seed repeats the same numbers on each start. The three lattices draw from it
        // in turn, so reordering them changes the clouds.
        var rng = new Random(5);
        float[][] lattices = [Lattice(rng, 8), Lattice(rng, 16), Lattice(rng, 32)];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // The weights add up to 1 and lattice values lie between 0 and 1, so v does too.
                // The coarsest lattice weighs most and gives the large shapes; the finer ones add
                // detail.
                float v = 0.55f * Sample(lattices[0], 8, px, py, size) + 0.3f * Sample(lattices[1], 16, px, py, size) + 0.15f * Sample(lattices[2], 32, px, py, size);
                byte b = (byte)Math.Clamp(v * 255f, 0f, 255f);
                Raylib.ImageDrawPixel(ref image, px, py, new Color(b, b, b, (byte)255));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Repeat is needed because the shader reads at coordinates outside 0 to 1; Sample's
        // wrapping makes the joins continuous.
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    static float[] Lattice(Random rng, int cells)
    {
        var l = new float[cells * cells];
        for (int i = 0; i < l.Length; i++)
        {
            l[i] = (float)rng.NextDouble();
        }
        return l;
    }

    /// <summary>Smoothly interpolated lattice value, wrapping at the edges so the texture tiles.</summary>
    static float Sample(float[] lattice, int cells, int px, int py, int size)
    {
        // Turns pixels into lattice coordinates: with 8 cells over 128 pixels, pixel 8 lands at
        // 0.5, midway between points 0 and 1.
        float fx = px * cells / (float)size, fy = py * cells / (float)size;
        int x0 = (int)fx, y0 = (int)fy;
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // The remainder joins the far edge to the near one: with 8 cells, pixel 127 lands at 7.94,
        // so its right neighbour is column 8, read as column 0.
        float At(int x, int y) => lattice[(y % cells) * cells + (x % cells)];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
        return top + (bottom - top) * ty;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(clouds);
        Raylib.UnloadShader(shader);
    }
}
