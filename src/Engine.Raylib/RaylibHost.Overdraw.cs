using Raylib_cs;
using Realm.Engine.Rendering;
using EngineMaterial = Realm.Engine.Rendering.Material;

namespace Realm.Engine.Raylib;

/// <summary>
/// The overdraw view: a camera with the replacement shader <see cref="ReplacementShaders.Overdraw"/> draws every
/// surface, sprite and effect quad in one dim colour, added up without a depth test, so a pixel's brightness
/// counts the layers drawn over it.
/// </summary>
public sealed partial class RaylibHost
{
    // one layer's share; about twelve layers saturate the red channel
    private static readonly Scene.Color OverdrawLayer = new(0.08f, 0.035f, 0.015f, 1f);

    private const string OverdrawFs = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = vec4(colDiffuse.rgb, 1.0); }
        """;

    private EngineMaterial? _overdrawMaterial;

    private bool OverdrawView => _drawing?.ReplacementShader is ReplacementShaders.Overdraw;

    private static Raylib_cs.Color OverdrawColor => ToRaylib(OverdrawLayer);

    /// <summary>Draws one scene item of an overdraw view: its shape in the layer colour, added to what is there.</summary>
    private void DrawOverdrawItem(Engine engine, RenderItem item)
    {
        _overdrawMaterial ??= new EngineMaterial("overdraw", "Unlit/Color") { Color = OverdrawLayer };
        Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
        switch (item.Kind)
        {
            case RenderItemKind.Mesh:
                DrawMesh(engine, ((MeshRenderer)item.Renderer).Mesh!, _overdrawMaterial, item.World);
                break;
            case RenderItemKind.SkinnedMesh:
                DrawSkinned(engine, (SkinnedMeshRenderer)item.Renderer, _overdrawMaterial, item.World);
                break;
            case RenderItemKind.Sprite:
                DrawSprite(engine, (SpriteRenderer)item.Renderer, item.World);
                break;
            case RenderItemKind.Line:
                DrawLine((LineRenderer)item.Renderer);
                break;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndBlendMode();
    }
}
