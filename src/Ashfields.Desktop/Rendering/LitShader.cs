using System.Numerics;
using Ashfields.Engine.Rendering;
using Raylib_cs;

namespace Ashfields.Desktop.Rendering;

/// <summary>
/// The one shader of the 3D pass: a directional sun with colour, ambient light and distance fog, shaded
/// flat per triangle from screen-space derivatives so every primitive keeps its facets.
/// </summary>
sealed class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 fragWorld;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPosition;
        uniform vec3 fogColor;
        uniform vec4 fogParams;      // start, end, density, mode (0 none, 1 linear, 2 exp, 3 exp2)
        uniform float lit;
        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (lit < 0.5)
            {
                finalColor = base;
                return;
            }
            vec3 toCamera = cameraPosition - fragWorld;
            // the face's own normal, turned towards the viewer: flat shading for any mesh
            vec3 n = normalize(cross(dFdx(fragWorld), dFdy(fragWorld)));
            if (dot(n, toCamera) < 0.0) n = -n;
            float sun = max(dot(n, -sunDirection), 0.0);
            // a little light wraps round so faces away from the sun keep their shape
            float wrap = max(dot(n, -sunDirection) * 0.5 + 0.5, 0.0) * 0.15;
            vec3 colour = base.rgb * (ambientColor + sunColor * (sun + wrap));
            // muted: pull saturated colours slightly towards their grey
            float grey = dot(colour, vec3(0.299, 0.587, 0.114));
            colour = mix(colour, vec3(grey), 0.12);
            float d = length(toCamera);
            float fog = 0.0;
            if (fogParams.w > 2.5) fog = 1.0 - exp(-pow(fogParams.z * d, 2.0));
            else if (fogParams.w > 1.5) fog = 1.0 - exp(-fogParams.z * d);
            else if (fogParams.w > 0.5) fog = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor, fog), base.a);
        }
        """;

    readonly int sunDirection, sunColor, ambientColor, cameraPosition, fogColor, fogParams, lit;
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
    }

    public Shader Shader { get; }

    /// <summary>False when the driver refused the shader and the library fell back to its default one.</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(RenderSettings settings, Light? sun, Vector3 camera)
    {
        var dir = sun?.Direction ?? Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
        var colour = sun != null ? sun.Color.ToVector3() * sun.Intensity : Vector3.Zero;
        Raylib.SetShaderValue(Shader, sunDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, sunColor, colour, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientColor, settings.AmbientColor.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, cameraPosition, camera, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColor, settings.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        float mode = !settings.Fog ? 0f : settings.FogMode switch
        {
            FogMode.Linear => 1f,
            FogMode.Exponential => 2f,
            _ => 3f,
        };
        Raylib.SetShaderValue(Shader, fogParams, new Vector4(settings.FogStart, settings.FogEnd, settings.FogDensity, mode), ShaderUniformDataType.Vec4);
        lastLit = -1f;
    }

    public void SetLit(bool value)
    {
        float v = value ? 1f : 0f;
        if (v != lastLit)
        {
            lastLit = v;
            Raylib.SetShaderValue(Shader, lit, v, ShaderUniformDataType.Float);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
