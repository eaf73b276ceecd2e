/*
 * Draws flash-filled sprites through one fragment shader and cuts sprite masks into the stencil
 * buffer through another. A mask runs in a fixed order: BeginMask, AddMaskQuad for its sprites,
 * ApplyMask, the sprites to be clipped, then EndMask. Quads wait in Raylib's batch while shader,
 * colour mask and stencil state change at once, so the batch is flushed around those changes.
 */
using System.Numerics;
using Raylib_cs;
using Twinrise.Engine.Rendering;
using EngineColor = Twinrise.Engine.Numerics.Color;
using RlColor = Raylib_cs.Color;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The drawing that needs more than plain batched quads: the solid-colour flash of a sprite (its fill phase) and
/// sprite masks, which are cut into the stencil buffer by the alpha of the mask sprites.
/// </summary>
internal sealed class SpriteEffects : IDisposable
{
    /// <summary>
    /// fillPhase 0 leaves the tinted texel and 1 replaces its colour: red 1 towards fill red 0 at
    /// phase 0.25 gives 0.75. Alpha comes from texel and tint, so fillColor's alpha has no effect.
    /// </summary>
    private const string FillShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fillColor;
        uniform float fillPhase;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(texel.rgb, fillColor.rgb, fillPhase), texel.a);
        }
        """;

    /// <summary>
    /// A discarded fragment leaves the stencil untouched, so the 0.5 test makes a hard-edged
    /// cut-out instead of the whole quad.
    /// </summary>
    private const string MaskShaderSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < 0.5) discard;
            finalColor = texel * fragColor;
        }
        """;

    private readonly Shader _fill;
    private readonly Shader _mask;
    private readonly int _fillColorLocation;
    private readonly int _fillPhaseLocation;
    private readonly HashSet<uint> _repeating = [];
    private MaskInteraction _maskInteraction;
    /// <summary>
    /// True from a BeginMask that started stencil writing until EndMask; otherwise the other mask
    /// calls do nothing.
    /// </summary>
    private bool _masking;

    public unsafe SpriteEffects()
    {
        _fill = LoadFragmentShader(FillShaderSource);
        _mask = LoadFragmentShader(MaskShaderSource);
        _fillColorLocation = Raylib.GetShaderLocation(_fill, "fillColor");
        _fillPhaseLocation = Raylib.GetShaderLocation(_fill, "fillPhase");
    }

    /// <summary>A sprite blended towards a solid colour, keeping its alpha (the hit flash).</summary>
    public void DrawFilled(uint texture, in QuadCorners corners, in UvRect uv, RlColor tint, EngineColor fill, float phase)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_fill);
        Raylib.SetShaderValue(_fill, _fillColorLocation, new Vector4(fill.R, fill.G, fill.B, fill.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_fill, _fillPhaseLocation, Math.Clamp(phase, 0f, 1f), ShaderUniformDataType.Float);
        RlPainter.Quad(texture, corners, uv, tint);
        // Leaving the shader draws the queued quad, so the next call's uniforms cannot alter it.
        Raylib.EndShaderMode();
    }

    /// <summary>Textures drawn along trails repeat along the strip.</summary>
    public void UseRepeatingWrap(Texture2D texture)
    {
        // Wrap mode stays with the texture, so one call per id is enough.
        if (_repeating.Add(texture.Id)) Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
    }

    public void BeginMask(MaskInteraction interaction)
    {
        EndMask();
        _maskInteraction = interaction;
        // Without a stencil, sprites are drawn unclipped.
        if (interaction == MaskInteraction.None || !GlStencil.Available) return;
        Rlgl.DrawRenderBatchActive();
        GlStencil.BeginWriting();
        Rlgl.ColorMask(false, false, false, false);
        Raylib.BeginShaderMode(_mask);
        _masking = true;
    }

    public void AddMaskQuad(uint texture, in QuadCorners corners, in UvRect uv)
    {
        if (_masking) RlPainter.Quad(texture, corners, uv, new RlColor(255, 255, 255, 255));
    }

    /// <summary>
    /// Must precede EndMask, since colour writes and the normal shader are restored here.
    /// </summary>
    public void ApplyMask()
    {
        if (!_masking) return;
        // The mask quads have to reach the stencil while colour writes are still off.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.ColorMask(true, true, true, true);
        GlStencil.BeginTesting(_maskInteraction == MaskInteraction.VisibleInsideMask);
    }

    public void EndMask()
    {
        if (!_masking) return;
        // Draws the clipped sprites still queued before the stencil test goes.
        Rlgl.DrawRenderBatchActive();
        GlStencil.End();
        _masking = false;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_fill);
        Raylib.UnloadShader(_mask);
    }

    private static unsafe Shader LoadFragmentShader(string source)
    {
        // Raylib reads a C string, and GetBytes adds no terminator. The null vertex source below
        // selects Raylib's default vertex shader, which supplies fragTexCoord and fragColor.
        var bytes = System.Text.Encoding.UTF8.GetBytes(source + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }
}
