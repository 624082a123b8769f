/*
 * Compiles the GLSL program used for lit and unlit meshes and feeds it from C#. The constructor
 * looks up the locations of its own uniforms once, and the setters then upload by location.
 * SetFrame comes first for each camera or pass: it switches shadows off and forgets the cached lit
 * state. SetShadows may then switch shadows on, and SetLit goes before each mesh. The vertex stage
 * splits light into an ambient and a direct part, so the fragment stage can dim only the direct
 * part by the shadow map before it mutes the colour and mixes in fog.
 */
using System.Numerics;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D pass: a directional sun with colour, ambient light and distance fog. Light and fog
/// are worked out per vertex from each triangle's own normal (every triangle has its own three vertices), so
/// each facet is flat and a software rasteriser spends almost nothing per pixel. With shadows on, each pixel
/// also looks itself up in the sun's shadow map and loses the direct sun where something stands between.
/// </summary>
sealed class LitShader : IDisposable
{
    /// <summary>
    /// With lit below 0.5 the stage hands on ambient 1, sun 0 and fog 0, which leaves plain texture
    /// times colour. Otherwise the wrapped light is 0.15 of the sun colour on a face turned
    /// straight to the sun, 0.075 edge on and 0 facing away. Linear fog from 50 to 150 gives 0.5 at
    /// distance 100, and the 0.001 floor keeps an equal start and end from dividing by zero. The
    /// shadow depth is pulled nearer by 0.0006 on a face square to the sun and by 0.0021 on a
    /// grazed one.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec4 fogParams;      // start, end, density, mode (0 none, 1 linear, 2 exp, 3 exp2)
        uniform float lit;
        uniform mat4 shadowMatrix;   // world to the shadow map's clip space
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragAmbient;
        out vec3 fragSun;
        out float fragFog;
        out vec3 fragShadow;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = colDiffuse * vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragShadow = vec3(0.0);
            if (lit < 0.5)
            {
                fragAmbient = vec3(1.0);
                fragSun = vec3(0.0);
                fragFog = 0.0;
                return;
            }
            vec3 toCamera = cameraPosition - world;
            // the face's own normal, turned towards the viewer, so thin and open shapes light from either side
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            if (dot(n, toCamera) < 0.0) n = -n;
            float facing = dot(n, -sunDirection);
            // a little light wraps round so faces away from the sun keep their shape
            float wrap = max(facing * 0.5 + 0.5, 0.0) * 0.15;
            fragAmbient = ambientColor + sunColor * wrap;
            fragSun = sunColor * max(facing, 0.0);
            float d = length(toCamera);
            float fog = 0.0;
            if (fogParams.w > 2.5) fog = 1.0 - exp(-pow(fogParams.z * d, 2.0));
            else if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * d);
            else if (fogParams.w > 0.5) fog = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            fragFog = fog;
            vec4 s = shadowMatrix * vec4(world, 1.0);
            // nudged towards the light a little, more on faces the sun grazes, so surfaces do not shadow themselves
            fragShadow = s.xyz * 0.5 + 0.5 - vec3(0.0, 0.0, 0.0006 + 0.0015 * (1.0 - max(facing, 0.0)));
        }
        """;

    /// <summary>
    /// The sunlight function gives 1 for full sun and 0 for full shadow. It returns before reading
    /// the map when shadows are off or the point lies outside the map, so ground beyond the map
    /// stays sunlit. Each step is 1 where the stored depth is not nearer to the sun than the pixel.
    /// The edge fade reaches full shadow a twelfth of the map in from its border; at 0.04 in, 48
    /// percent of the shadow applies. Alpha passes through untouched by fog or muting.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragAmbient;
        in vec3 fragSun;
        in float fragFog;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform float shadows;       // 1 when the shadow map is in use
        uniform vec2 shadowTexel;
        uniform vec3 fogColor;
        uniform float lit;
        out vec4 finalColor;

        float sunlight()
        {
            vec3 p = fragShadow;
            if (shadows < 0.5 || p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // four taps blended by where the pixel falls between them: soft edges for four reads
            vec2 at = p.xy / shadowTexel - 0.5;
            vec2 f = fract(at);
            vec2 base = (floor(at) + 0.5) * shadowTexel;
            float a = step(p.z, texture(shadowMap, base).r);
            float b = step(p.z, texture(shadowMap, base + vec2(shadowTexel.x, 0.0)).r);
            float c = step(p.z, texture(shadowMap, base + vec2(0.0, shadowTexel.y)).r);
            float d = step(p.z, texture(shadowMap, base + shadowTexel).r);
            float lit = mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
            // fades out towards the map's edge, so the end of the shadowed area is not a line
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            vec3 colour = base.rgb * (fragAmbient + fragSun * sunlight());
            // muted: pull saturated colours slightly towards their grey
            float grey = dot(colour, vec3(0.299, 0.587, 0.114));
            colour = mix(colour, vec3(grey), 0.12 * lit);
            finalColor = vec4(mix(colour, fogColor, fragFog), base.a);
        }
        """;

    readonly int sunDirection, sunColor, ambientColor, cameraPosition, fogColor, fogParams, lit, shadowMatrix, shadowMap, shadows, shadowTexel;
    /// <summary>
    /// The lit value last uploaded, or -1 when unknown: it equals neither 0 nor 1, so the next
    /// SetLit is sure to upload.
    /// </summary>
    float lastLit = -1f;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        cameraPosition = Raylib.GetShaderLocation(Shader, "cameraPosition");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        lit = Raylib.GetShaderLocation(Shader, "lit");
        shadowMatrix = Raylib.GetShaderLocation(Shader, "shadowMatrix");
        shadowMap = Raylib.GetShaderLocation(Shader, "shadowMap");
        shadows = Raylib.GetShaderLocation(Shader, "shadows");
        shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        unsafe
        {
            // the library binds a material's map n to texture unit n and points the shader's sampler for it there
            if (Shader.Locs != null)
            {
                // Locs is a pointer, so this write reaches the array shared by copies of the
                // Shader struct, including the one a material holds.
                Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + ShadowMapUnit] = shadowMap;
            }
        }
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader and the library fell back to its default one.</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    /// <summary>The texture unit the shadow map is bound to while the 3D pass draws.</summary>
    public const int ShadowMapUnit = 3;

    /// <summary>
    /// Uploads what holds for a whole camera or pass. It must run before SetShadows, because it
    /// writes 0 to the shadows switch.
    /// </summary>
    public void SetFrame(RenderSettings settings, Light? sun, Vector3 camera)
    {
        // Without a sun the colour is zero and only ambient light remains; the fallback direction
        // just gives the shader a unit vector to work with.
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var colour = sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero;
        Raylib.SetShaderValue(Shader, sunDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, settings.AmbientColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, cameraPosition, camera, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, settings.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogParams, FogParams(settings), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shadows, 0f, ShaderUniformDataType.Float);
        lastLit = -1f;
    }

    /// <summary>The fog as the shaders read it: start, end, density and mode (0 none, 1 linear, 2 exponential, 3 squared).</summary>
    public static Vector4 FogParams(RenderSettings settings)
    {
        // The vertex stage compares the mode with 0.5, 1.5 and 2.5, so each whole number sits
        // clear of the limits. Fog switched off gives 0 whatever the mode, and a mode other than
        // Linear or Exponential counts as squared.
        float mode = !settings.Fog ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        return new Vector4(settings.FogStart, settings.FogEnd, settings.FogDensity, mode);
    }

    /// <summary>Turns shadows on for this frame: <paramref name="worldToShadow"/> in the library's column-vector form.</summary>
    public void SetShadows(in Matrix4x4 worldToShadow, int mapSize)
    {
        Raylib.SetShaderValueMatrix(Shader, shadowMatrix, worldToShadow);
        // One texel as a share of the map, about 0.00098 for a size of 1024. The fragment stage
        // divides by it, so mapSize must be above zero.
        Raylib.SetShaderValue(Shader, shadowTexel, new Vector2(1f / mapSize), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, shadows, 1f, ShaderUniformDataType.Float);
    }

    public void SetLit(bool value)
    {
        float v = value ? 1f : 0f;
        // A run of meshes with the same setting costs one upload, since only a change reaches the
        // driver.
        if (v != lastLit)
        {
            lastLit = v;
            Raylib.SetShaderValue(Shader, lit, v, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
