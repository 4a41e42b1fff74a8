/*
 * Looks up the uniform locations of a lit shader once, when the object is made, and writes a
 * frame's camera, light, fog and shadow values through them. Set reaches GL through rlgl, which
 * writes to whichever program is enabled, so the caller must enable this Shader before calling it.
 * Set does not touch SetInFrame: the caller has to record the frame there itself.
 */
using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Uniform locations of one lit program and how a frame fills them (a program lacks what its look leaves out: those are -1 and ignored).</summary>
internal sealed class LitLocations(Shader shader)
{
    public Shader Shader { get; } = shader;

    /// <summary>The renderer's frame whose values the program holds (-1 before the first).</summary>
    public int SetInFrame { get; set; } = -1;

    /// <summary>
    /// The names must match the GLSL exactly: a misspelt one also gives -1, so its value is dropped
    /// without an error.
    /// </summary>
    private readonly int _viewProj = Raylib.GetShaderLocation(shader, "uViewProj");
    private readonly int _lightViewProj = Raylib.GetShaderLocation(shader, "uLightViewProj");
    private readonly int _lightDir = Raylib.GetShaderLocation(shader, "uLightDir");
    private readonly int _lightColor = Raylib.GetShaderLocation(shader, "uLightColor");
    private readonly int _ambient = Raylib.GetShaderLocation(shader, "uAmbient");
    private readonly int _fogColor = Raylib.GetShaderLocation(shader, "uFogColor");
    private readonly int _cameraPos = Raylib.GetShaderLocation(shader, "uCameraPos");
    private readonly int _fogStart = Raylib.GetShaderLocation(shader, "uFogStart");
    private readonly int _fogEnd = Raylib.GetShaderLocation(shader, "uFogEnd");
    private readonly int _time = Raylib.GetShaderLocation(shader, "uTime");
    private readonly int _shadowMap = Raylib.GetShaderLocation(shader, "uShadowMap");
    private readonly int _shadowTexel = Raylib.GetShaderLocation(shader, "uShadowTexel");
    private readonly int _normalOffset = Raylib.GetShaderLocation(shader, "uNormalOffset");

    public void Set(FrameView view, ShadowMap shadow, Vector3 lightDir, SceneSettings look, Raylib_cs.Color horizon, float time)
    {
        Float(_time, time);
        Rlgl.SetUniformMatrix(_viewProj, GlSpace.ForRaylib(view.ViewProjection));
        Rlgl.SetUniformMatrix(_lightViewProj, GlSpace.ForRaylib(shadow.ViewProjection));
        Vec3(_lightDir, lightDir);
        Vec3(_lightColor, new Vector3(look.LightColor.R, look.LightColor.G, look.LightColor.B));
        Vec3(_ambient, new Vector3(look.Ambient.R, look.Ambient.G, look.Ambient.B) * 1.15f);
        // Bytes become shares of one: 51 gives 0.2.
        Vec3(_fogColor, new Vector3(horizon.R, horizon.G, horizon.B) / 255f);
        Vec3(_cameraPos, view.Eye);
        // The fog starts nearer than it ends for any positive far plane: Far 60 gives 30 to 60,
        // Far 200 gives 40 to 110.
        Float(_fogStart, MathF.Min(view.Far * 0.5f, 40f));
        Float(_fogEnd, MathF.Min(view.Far, 110f));
        // A sampler takes a texture unit, not a texture id, so the shadow map must be bound to
        // unit 1 when drawing.
        Int(_shadowMap, 1);
        Vec2(_shadowTexel, new Vector2(1f / ShadowMap.Size));
        // One and a half shadow texels in world units, so the offset grows when the map covers
        // more ground.
        Float(_normalOffset, shadow.WorldPerTexel * 1.5f);
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private static unsafe void Vec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static unsafe void Vec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);

    private static unsafe void Float(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);

    private static unsafe void Int(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
}
