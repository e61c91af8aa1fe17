using System.Numerics;
using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// Where a mesh's vertex and instance data enter every mesh shader. Fixed in the shaders' code, so one vertex
/// array serves the lit pass and the shadow pass alike.
/// </summary>
internal static class MeshAttributes
{
    public const int Position = 0;
    public const int Normal = 1;
    public const int Model = 2; // a mat4: 2..5
    public const int Color = 6;
    public const int Params = 7;

    /// <summary>The shaders' declarations of the attributes above.</summary>
    public const string Declarations = """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in mat4 instanceModel;
        layout(location = 6) in vec4 instanceColor;
        layout(location = 7) in vec4 instanceParams;
        """;
}

/// <summary>
/// The shader of every mesh: a warm sun (Lambert) whose light the sun's shadow map can take away, a cool
/// sky-to-ground ambient and fill, a faint highlight and rim so rounded shapes read, per-instance colour and
/// alpha, emission and an unlit switch. The code sticks to what GLSL ES 3.00 also has, so a mobile build only
/// changes the version line. It is compiled once for each way a view can be shaded (without the sun's map, with
/// its hard edges, with its soft ones), and a view is drawn by the build that matches it.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexCode = MeshAttributes.Declarations + """

        uniform mat4 viewProjection;
        #if SUN_SHADOWS
        uniform mat4 lightViewProjection;
        uniform float shadowNormalOffset;
        #endif

        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec2 fragParams;
        #if SUN_SHADOWS
        out vec3 fragShadow;
        #endif

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // Inverse transpose keeps normals square to surfaces under non-uniform scale.
            fragNormal = transpose(inverse(mat3(instanceModel))) * vertexNormal;
            fragWorld = world.xyz;
            fragColor = instanceColor;
            fragParams = instanceParams.xy;
            #if SUN_SHADOWS
            // Looked up a little off the surface, so a face does not shadow itself (acne) at grazing sun.
            vec3 offset = normalize(fragNormal) * shadowNormalOffset;
            vec4 shadow = lightViewProjection * vec4(world.xyz + offset, 1.0);
            fragShadow = shadow.xyz / shadow.w * 0.5 + 0.5;
            #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentCode = """
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragParams;
        #if SUN_SHADOWS
        in vec3 fragShadow;

        uniform sampler2D shadowMap;
        uniform vec2 shadowParams; // on (0/1), one texel
        #endif
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform vec3 cameraForward;
        uniform float cameraOrthographic;

        out vec4 finalColor;

        #if SUN_SHADOWS
        // Four depth comparisons blended by where the point falls between texels: edges step a texel's fraction at a time.
        float litFraction(vec2 uv, float depth, float texel)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 origin = (floor(st) + 0.5) * texel;
            float a = step(depth, texture(shadowMap, origin).r);
            float b = step(depth, texture(shadowMap, origin + vec2(texel, 0.0)).r);
            float c = step(depth, texture(shadowMap, origin + vec2(0.0, texel)).r);
            float d = step(depth, texture(shadowMap, origin + vec2(texel, texel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunVisibility()
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float texel = shadowParams.y;
            float depth = p.z - 0.0008;
            #if SOFT_SHADOWS
            float sum = litFraction(p.xy + vec2(-texel, -texel) * 0.75, depth, texel)
                + litFraction(p.xy + vec2(texel, -texel) * 0.75, depth, texel)
                + litFraction(p.xy + vec2(-texel, texel) * 0.75, depth, texel)
                + litFraction(p.xy + vec2(texel, texel) * 0.75, depth, texel);
            return sum * 0.25;
            #else
            return litFraction(p.xy, depth, texel);
            #endif
        }
        #else
        float sunVisibility()
        {
            return 1.0;
        }
        #endif

        void main()
        {
            vec3 base = fragColor.rgb;
            if (fragParams.y > 0.5)
            {
                finalColor = fragColor;
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDirection;
            vec3 toEye = cameraOrthographic > 0.5 ? -cameraForward : normalize(cameraPosition - fragWorld);

            float diffuse = max(dot(n, toLight), 0.0);
            float sun = diffuse > 0.0 ? sunVisibility() : 0.0;
            diffuse *= sun;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // A weak sky light from the side opposite the sun keeps faces in the shade readable.
            vec3 fillDirection = normalize(vec3(-toLight.x, 0.35, -toLight.z));
            float fill = max(dot(n, fillDirection), 0.0) * 0.3;
            float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 40.0) * 0.22 * sun;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;

            vec3 lit = base * (ambient + ambientSky * fill + lightColor * diffuse) + lightColor * highlight + ambientSky * rim;
            float glow = fragParams.x;
            vec3 color = mix(lit, base * 1.1, glow) + base * glow * 0.25;
            // A soft shoulder instead of a hard clip: bright faces keep their hue instead of washing out.
            vec3 over = max(color - vec3(0.8), vec3(0.0));
            color = min(color, vec3(0.8)) + 0.2 * (vec3(1.0) - exp(-over / 0.2));
            finalColor = vec4(color, fragColor.a);
        }
        """;

    // Builds of the same code without the sun's map, with its hard edge and with its soft one. A software GL
    // runs both sides of a branch for every pixel, so one build for all would make every view pay for all twenty
    // map lookups a pixel, whatever it drew.
    private readonly Program[] _programs = new Program[3];

    public LitShader()
    {
        try
        {
            _programs[0] = new Program(SunShadows.None);
            _programs[1] = new Program(SunShadows.Hard);
            _programs[2] = new Program(SunShadows.Soft);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int PositionLocation => MeshAttributes.Position;
    public int NormalLocation => MeshAttributes.Normal;
    public int ModelLocation => MeshAttributes.Model;
    public int ColorLocation => MeshAttributes.Color;
    public int ParamsLocation => MeshAttributes.Params;

    /// <summary>Binds the shader and sets what is shared by every shape of a view; <paramref name="shadows"/> is the sun's map, if it has one this frame.</summary>
    public void Begin(in ViewSetup view, in LightSetup light, ShadowMap? shadows = null)
    {
        if (shadows is not { HasView: true }) _programs[(int)SunShadows.None].Begin(view, light, null);
        else _programs[(int)(shadows.Soft ? SunShadows.Soft : SunShadows.Hard)].Begin(view, light, shadows);
    }

    public void End()
    {
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var program in _programs) program?.Dispose();
    }

    private enum SunShadows
    {
        None,
        Hard,
        Soft,
    }

    /// <summary>One compiled build of the shader and where its uniforms are.</summary>
    private sealed class Program : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _viewProjection, _lightDirection, _lightColor, _ambientSky, _ambientGround;
        private readonly int _cameraPosition, _cameraForward, _cameraOrthographic;
        private readonly int _lightViewProjection, _shadowNormalOffset, _shadowMap, _shadowParams;

        public Program(SunShadows sun)
        {
            string header = "#version 330\nprecision highp float;\n"
                + $"#define SUN_SHADOWS {(sun == SunShadows.None ? 0 : 1)}\n#define SOFT_SHADOWS {(sun == SunShadows.Soft ? 1 : 0)}\n";
            _shader = Raylib.LoadShaderFromMemory(header + VertexCode, header + FragmentCode);
            if (_shader.Id == Rlgl.GetShaderIdDefault() || _shader.Id == 0)
                throw new InvalidOperationException("The mesh shader did not compile on this GPU.");
            _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
            _lightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
            _ambientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
            _ambientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
            _cameraPosition = Raylib.GetShaderLocation(_shader, "cameraPosition");
            _cameraForward = Raylib.GetShaderLocation(_shader, "cameraForward");
            _cameraOrthographic = Raylib.GetShaderLocation(_shader, "cameraOrthographic");
            // Absent (-1) from the build without the sun's map, and then never set.
            _lightViewProjection = Raylib.GetShaderLocation(_shader, "lightViewProjection");
            _shadowNormalOffset = Raylib.GetShaderLocation(_shader, "shadowNormalOffset");
            _shadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
            _shadowParams = Raylib.GetShaderLocation(_shader, "shadowParams");
        }

        public void Begin(in ViewSetup view, in LightSetup light, ShadowMap? shadows)
        {
            Rlgl.EnableShader(_shader.Id);
            // Raylib takes matrices in column-vector form; the engine's are row-vector, hence the transpose.
            Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(view.ViewProjection));
            Set(_lightDirection, light.Direction);
            Set(_lightColor, light.Color);
            Set(_ambientSky, light.AmbientSky);
            Set(_ambientGround, light.AmbientGround);
            Set(_cameraPosition, view.Position);
            Set(_cameraForward, view.Forward);
            float ortho = view.Orthographic ? 1f : 0f;
            Rlgl.SetUniform(_cameraOrthographic, &ortho, (int)ShaderUniformDataType.Float, 1);
            if (shadows is null) return;
            Rlgl.SetUniformMatrix(_lightViewProjection, Matrix4x4.Transpose(shadows.View.ViewProjection));
            float offset = shadows.View.TexelWorldSize * 1.5f;
            Rlgl.SetUniform(_shadowNormalOffset, &offset, (int)ShaderUniformDataType.Float, 1);
            int unit = ShadowMap.TextureUnit;
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.SetUniform(_shadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
            var shadowParams = new Vector2(1f, 1f / shadows.Size);
            Rlgl.SetUniform(_shadowParams, &shadowParams, (int)ShaderUniformDataType.Vec2, 1);
        }

        private static void Set(int location, Vector3 value)
        {
            if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void Dispose() => Raylib.UnloadShader(_shader);
    }
}

/// <summary>The light of a frame, ready for the shader (colours already multiplied by intensity).</summary>
internal readonly record struct LightSetup(Vector3 Direction, Vector3 Color, Vector3 AmbientSky, Vector3 AmbientGround);
