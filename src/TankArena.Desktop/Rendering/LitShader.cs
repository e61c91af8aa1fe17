/*
 * Compiles the GLSL program that lights instanced meshes and feeds it the values shared by a view.
 * The constructor builds the program and looks up its locations once; GpuMesh uses the public
 * attribute locations to wire its buffers, so the shader must exist before a mesh does. Mesh draws
 * belong between Begin, which binds the program and sends camera and light, and End. The vertex
 * stage moves each instance into world space, where the fragment stage then does its lighting.
 */
using System.Numerics;
using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The shader of every mesh: a directional light (Lambert) with a sky-to-ground ambient, a faint highlight
/// and rim so rounded shapes read, per-instance colour and alpha, emission and an unlit switch. The code
/// sticks to what GLSL ES 3.00 also has, so a mobile build only changes the version line.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The input names must match the strings looked up in the constructor. A mat4 input takes four
    /// consecutive attribute locations, one per column. The normal matrix needs an invertible
    /// model, so the scale must not be zero on any axis.
    /// </summary>
    private const string VertexCode = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceModel;
        in vec4 instanceColor;
        in vec4 instanceParams;

        uniform mat4 viewProjection;

        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragColor;
        out vec2 fragParams;

        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            // Inverse transpose keeps normals square to surfaces under non-uniform scale.
            fragNormal = transpose(inverse(mat3(instanceModel))) * vertexNormal;
            fragWorld = world.xyz;
            fragColor = instanceColor;
            fragParams = instanceParams.xy;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Unlit shapes (y above 0.5) return their colour untouched. Otherwise ambient runs from ground
    /// at n.y = -1, through an even mix at 0, to sky at 1. An orthographic camera has parallel
    /// sight lines, hence one eye direction for all fragments. Emission of 1 replaces the lighting
    /// with base * 1.35 (1.1 plus 0.25). The shoulder leaves channels up to 0.8 alone and bends
    /// higher ones towards 1: an input of 1.0 comes out near 0.926.
    /// </summary>
    private const string FragmentCode = """
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragColor;
        in vec2 fragParams;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 cameraPosition;
        uniform vec3 cameraForward;
        uniform float cameraOrthographic;

        out vec4 finalColor;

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
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // A weak sky light from the side opposite the sun keeps faces in the shade readable.
            vec3 fillDirection = normalize(vec3(-toLight.x, 0.35, -toLight.z));
            float fill = max(dot(n, fillDirection), 0.0) * 0.3;
            float highlight = pow(max(dot(n, normalize(toLight + toEye)), 0.0), 40.0) * 0.22;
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

    private readonly Shader _shader;
    private readonly int _viewProjection, _lightDirection, _lightColor, _ambientSky, _ambientGround;
    private readonly int _cameraPosition, _cameraForward, _cameraOrthographic;

    public LitShader()
    {
        // GLSL wants the version directive before other code, so it is prepended here and both
        // bodies leave it out.
        const string header = "#version 330\nprecision highp float;\n";
        _shader = Raylib.LoadShaderFromMemory(header + VertexCode, header + FragmentCode);
        // When compiling fails, raylib can hand back its default shader instead of an error, so
        // the id is compared with that one as well as with 0.
        if (_shader.Id == Rlgl.GetShaderIdDefault() || _shader.Id == 0)
            throw new InvalidOperationException("The mesh shader did not compile on this GPU.");
        PositionLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        NormalLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexNormal");
        ModelLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceModel");
        ColorLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        ParamsLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceParams");
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _lightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _cameraPosition = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _cameraForward = Raylib.GetShaderLocation(_shader, "cameraForward");
        _cameraOrthographic = Raylib.GetShaderLocation(_shader, "cameraOrthographic");
    }

    /// <summary>
    /// A location is -1 when the linked program has no such active input; GpuMesh skips those.
    /// ModelLocation is the first of the matrix's four.
    /// </summary>
    public int PositionLocation { get; }
    public int NormalLocation { get; }
    public int ModelLocation { get; }
    public int ColorLocation { get; }
    public int ParamsLocation { get; }

    /// <summary>Binds the shader and sets what is shared by every shape of a view.</summary>
    public void Begin(in ViewSetup view, in LightSetup light)
    {
        // Must come first: uniforms are written to the program that is currently bound.
        Rlgl.EnableShader(_shader.Id);
        // Raylib takes matrices in column-vector form; the engine's are row-vector, hence the transpose.
        Rlgl.SetUniformMatrix(_viewProjection, Matrix4x4.Transpose(view.ViewProjection));
        // This is the way the light travels, and the shader negates it. It must have unit length,
        // because the shader does not normalise it before the diffuse dot product.
        Set(_lightDirection, light.Direction);
        Set(_lightColor, light.Color);
        Set(_ambientSky, light.AmbientSky);
        Set(_ambientGround, light.AmbientGround);
        Set(_cameraPosition, view.Position);
        Set(_cameraForward, view.Forward);
        // The flag travels as a float, 1 or 0, which the shader compares with 0.5.
        float ortho = view.Orthographic ? 1f : 0f;
        Rlgl.SetUniform(_cameraOrthographic, &ortho, (int)ShaderUniformDataType.Float, 1);
    }

    public void End() => Rlgl.DisableShader();

    /// <summary>
    /// Skips a uniform the program does not have (location -1). The value is a by-value parameter
    /// on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void Set(int location, Vector3 value)
    {
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

/// <summary>The light of a frame, ready for the shader (colours already multiplied by intensity).</summary>
internal readonly record struct LightSetup(Vector3 Direction, Vector3 Color, Vector3 AmbientSky, Vector3 AmbientGround);
