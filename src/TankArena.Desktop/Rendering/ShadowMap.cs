using System.Numerics;
using Raylib_cs;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: a square depth texture drawn from the sun's side each frame by a depth-only shader,
/// which the lit shader compares against. Made when a quality level asks for shadows, remade when it asks for
/// another size; <see cref="TryCreate"/> says no (and the picture keeps its blob shadows) where the driver
/// cannot draw into a depth texture.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>The texture unit the lit shader reads the map from (raylib's own batch uses the first ones).</summary>
    public const int TextureUnit = 6;

    private const string VertexCode = MeshAttributes.Declarations + """

        uniform mat4 lightViewProjection;

        void main()
        {
            gl_Position = lightViewProjection * (instanceModel * vec4(vertexPosition, 1.0));
        }
        """;

    private const string FragmentCode = """
        out vec4 finalColor;

        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _lightViewProjection;
    private readonly uint _framebuffer;

    private ShadowMap(int size, bool soft, Shader shader, uint framebuffer, uint depth)
    {
        Size = size;
        Soft = soft;
        _shader = shader;
        _framebuffer = framebuffer;
        DepthTexture = depth;
        _lightViewProjection = Raylib.GetShaderLocation(shader, "lightViewProjection");
    }

    public int Size { get; }
    public bool Soft { get; }
    public uint DepthTexture { get; }

    /// <summary>The sun's view of this frame, once <see cref="Begin"/> set one.</summary>
    public ShadowView View { get; private set; }

    public bool HasView { get; private set; }

    /// <summary>A map of <paramref name="size"/> texels a side; null with the reason when this GPU cannot have one.</summary>
    public static ShadowMap? TryCreate(int size, bool soft, out string error)
    {
        error = "";
        const string header = "#version 330\nprecision highp float;\n";
        var shader = Raylib.LoadShaderFromMemory(header + VertexCode, header + FragmentCode);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            error = "the shadow shader did not compile";
            return null;
        }
        uint framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || depth == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (depth != 0) Rlgl.UnloadTexture(depth);
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            Raylib.UnloadShader(shader);
            error = $"a {size} × {size} depth texture cannot be drawn into";
            return null;
        }
        return new ShadowMap(size, soft, shader, framebuffer, depth);
    }

    /// <summary>Starts drawing the map from <paramref name="view"/>: binds it, clears it, binds the depth shader.</summary>
    public void Begin(in ShadowView view)
    {
        View = view;
        HasView = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Back faces into the map: the lit faces then sit in front of what they are compared with, so they do not shade themselves.
        Rlgl.SetCullFace(0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_lightViewProjection, Matrix4x4.Transpose(view.ViewProjection));
    }

    /// <summary>Back to the screen.</summary>
    public void End()
    {
        Rlgl.DisableShader();
        Rlgl.SetCullFace(1);
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(DepthTexture);
        Rlgl.UnloadFramebuffer(_framebuffer);
        Raylib.UnloadShader(_shader);
    }
}
