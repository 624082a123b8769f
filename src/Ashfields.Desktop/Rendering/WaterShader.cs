/*
 * Holds the shader program that colours water, with its uniform locations. The constructor
 * compiles it once; SetFrame then loads the camera, sun, sky, fog and clock values. These stay in
 * the program until the next call, so SetFrame has to run before water is drawn and again when the
 * camera changes. The transforms, vertex data and material colour come from raylib at draw time
 * instead.
 */
using System.Numerics;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// The water material's shader: the surface's normal rocks with two slow crossing swells, its colour is the
/// material's where it is looked at from above and turns to the sky's colour at grazing angles (where it also
/// hides more of the bottom), the sun glints on it, and fog covers it like any other surface.
/// </summary>
sealed class WaterShader : IDisposable
{
    /// <summary>
    /// The attribute and matrix names are ones raylib looks for by itself, so renaming them would
    /// break the binding. The world position is passed on because the waves are worked out from it,
    /// which lets them run unbroken across neighbouring meshes.
    /// </summary>
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The slopes only tilt a straight-up normal, so the surface is taken as level and no vertex
    /// normals are read. Fresnel is 0 looking straight along the normal, 0.0625 where the cosine is
    /// 0.5 and 1 at grazing angles. fogParams.w picks the fog: 0 none, 1 linear from x to y, 2
    /// exponential and 3 squared exponential, both with density z. Linear fog from 20 to 100 gives
    /// 0.5 at distance 60. Fog comes last and also raises alpha, so full fog hides the bottom.
    /// </summary>
    const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 cameraPosition;
        uniform vec3 toSun;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragWorld.xz;
            // the slopes of two swells, one long and one short, crossing
            vec2 slope = 0.12 * vec2(cos(p.x * 1.3 + time * 1.1), cos(p.y * 1.1 - time * 0.8))
                       + 0.07 * vec2(cos((p.x + p.y) * 3.1 + time * 1.7), cos((p.x - p.y) * 3.7 - time * 1.3));
            vec3 n = normalize(vec3(-slope.x, 1.0, -slope.y));
            vec3 toCamera = cameraPosition - fragWorld;
            float d = length(toCamera);
            vec3 view = toCamera / max(d, 0.001);
            float fresnel = pow(1.0 - clamp(dot(n, view), 0.0, 1.0), 4.0);
            vec4 base = colDiffuse * fragColor;
            vec3 colour = base.rgb * (ambientColor + sunColor * max(dot(n, toSun), 0.0) * 0.6);
            // the ripples catch a little more or less light, so the surface reads as moving water
            colour *= 0.9 + 0.25 * (n.x + n.z + 0.2) ;
            colour = mix(colour, skyColor, fresnel * 0.85);
            float glint = pow(max(dot(reflect(-view, n), toSun), 0.0), 90.0);
            colour += sunColor * glint * 0.8;
            float fog = 0.0;
            if (fogParams.w > 2.5) fog = 1.0 - exp(-pow(fogParams.z * d, 2.0));
            else if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * d);
            else if (fogParams.w > 0.5) fog = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            float alpha = mix(base.a, 1.0, max(fresnel, glint));
            finalColor = vec4(mix(colour, fogColor, fog), mix(alpha, 1.0, fog));
        }
        """;

    readonly int cameraPosition, toSun, sunColor, ambientColor, skyColor, fogColor, fogParams, time;

    public WaterShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        cameraPosition = Raylib.GetShaderLocation(Shader, "cameraPosition");
        toSun = Raylib.GetShaderLocation(Shader, "toSun");
        sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        ambientColor = Raylib.GetShaderLocation(Shader, "ambientColor");
        skyColor = Raylib.GetShaderLocation(Shader, "skyColor");
        fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
        time = Raylib.GetShaderLocation(Shader, "time");
    }

    public Shader Shader { get; }

    /// <summary>
    /// A failed compile can leave raylib's default shader here, whose id is not zero.
    /// </summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(RenderSettings settings, Light? sun, Vector3 camera, double seconds)
    {
        Raylib.SetShaderValue(Shader, cameraPosition, camera, ShaderUniformDataType.Vec3);
        // Direction is the way the light travels, so it is negated to point at the sun.
        Raylib.SetShaderValue(Shader, toSun, sun != null ? -sun.Direction : Vector3.UnitY, ShaderUniformDataType.Vec3);
        // Without a sun the colour is zero, which drops both the diffuse term and the glint and
        // leaves ambient, sky and fog.
        Raylib.SetShaderValue(Shader, sunColor, sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, settings.AmbientColor.ToVector3(), ShaderUniformDataType.Vec3);
        // the water mirrors the sky a little above the horizon
        var reflected = Vector3.Lerp(settings.SkyHorizon.ToVector3(), settings.SkyTop.ToVector3(), 0.35f);
        // The blend lies 35% of the way to the top colour: 0.8 at the horizon and 0.2 at the top
        // give 0.59.
        Raylib.SetShaderValue(Shader, skyColor, reflected, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, settings.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogParams, LitShader.FogParams(settings), ShaderUniformDataType.Vec4);
        // wrapped to keep the waves' phase precise in a long game
        Raylib.SetShaderValue(Shader, time, (float)(seconds % 3600.0), ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Frees the program, so materials that still hold a copy of this handle must not be drawn
    /// afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadShader(Shader);
}
