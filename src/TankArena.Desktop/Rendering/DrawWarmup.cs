using System.Numerics;
using Raylib_cs;
using TankArena.Platform.Rendering;

namespace TankArena.Desktop.Rendering;

/// <summary>
/// Draws one of everything the scene renderer draws — every mesh into the sun's map and lit, solid and
/// see-through, the floor's darkening, a blob shadow, an effect sprite blended and added — into a single
/// pixel, which the frame's clear then covers. A GL driver compiles a shader for each combination of
/// program and state the first time it is drawn (a software one in the drawing thread, for tens of
/// milliseconds); doing it here, before a match starts, keeps that pause out of play.
/// </summary>
internal static class DrawWarmup
{
    public static void Run(RenderResources resources, ShadowMap? shadowMap, EffectsDrawer effects, in ViewSetup view)
    {
        var centre = view.Position + view.Forward * 6f;
        var one = new InstanceData
        {
            Model = Matrix4x4.CreateTranslation(centre),
            Color = new Vector4(0.5f, 0.5f, 0.5f, 1f),
        };
        var seeThrough = one with { Color = new Vector4(0.5f, 0.5f, 0.5f, 0.5f) };
        ReadOnlySpan<InstanceData> solid = new[] { one };
        ReadOnlySpan<InstanceData> faded = new[] { seeThrough };
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, 1, 1);
        try
        {
            if (shadowMap is not null)
            {
                shadowMap.Begin(new ShadowView(view, DirectionalLight.DefaultDirection.ToNumerics(), 0f, shadowMap.Size));
                DrawEveryMesh(resources, solid, caster: true);
                shadowMap.End();
            }

            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
            Rlgl.EnableDepthTest();
            var light = new LightSetup(DirectionalLight.DefaultDirection.ToNumerics(), Vector3.One, Vector3.One * 0.4f, Vector3.One * 0.3f);
            resources.Shader.Begin(view, light, shadowMap);
            DrawEveryMesh(resources, solid);
            resources.Shader.End();
            if (shadowMap is not null)
            {
                // Views other than the first are drawn without the sun's map, by the shader's other build.
                resources.Shader.Begin(view, light);
                DrawEveryMesh(resources, solid);
                resources.Shader.End();
            }

            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            var contact = new ContactShade();
            contact.Add(one.Model, new Vector3(0.5f));
            contact.Draw(centre.Y);
            Rlgl.DrawRenderBatchActive();
            effects.BeginShadows();
            effects.Shadow(centre, 1f, centre.Y, 0.5f);
            effects.EndSprites();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();

            resources.Shader.Begin(view, light, shadowMap);
            DrawEveryMesh(resources, faded);
            resources.Shader.End();

            Rlgl.DisableBackfaceCulling();
            foreach (var blend in new[] { BlendMode.Alpha, BlendMode.Additive })
            {
                Rlgl.SetBlendMode(blend);
                effects.BeginShadows();
                effects.Shadow(centre, 1f, centre.Y, 0.5f);
                effects.EndSprites();
                Rlgl.DrawRenderBatchActive();
            }
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedModelView);
        }
        finally
        {
            Rlgl.DisableScissorTest();
        }
    }

    private static void DrawEveryMesh(RenderResources resources, ReadOnlySpan<InstanceData> instances, bool caster = false)
    {
        foreach (var kind in Enum.GetValues<PrimitiveMesh>()) (caster ? resources.CasterMesh(kind) : resources.Mesh(kind)).Draw(instances);
    }
}
