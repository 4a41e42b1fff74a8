using System.Numerics;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>
/// Copies the 3D view into the game view through FXAA (smooth edges for a ninth of supersampling's cost under
/// software GL) and a faint vignette, and lays the sky's gradient behind it: the 3D view leaves alpha 0 where
/// nothing covers the sky, so the sky costs no pass of its own. The UI is drawn after it, so text stays crisp.
/// </summary>
internal sealed class PostEffect : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        uniform vec2 uFlip;
        uniform vec3 uSkyTop;
        uniform vec3 uHorizon;
        out vec4 finalColor;
        // the view was cleared to the horizon colour: what shows of the clear (1 - alpha, however many layers
        // were blended over it) becomes the sky's gradient at this height
        vec3 sky;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        vec3 over(vec4 t) { return t.rgb + sky * (1.0 - t.a); }
        vec3 at(vec2 uv) { return over(texture(texture0, uv)); }
        // the view is drawn texel for texel, so the middle and its diagonal neighbours sit on texel centres:
        // fetched unfiltered (far cheaper under software GL), wrapping at the border as the sampler does
        ivec2 size;
        vec3 texelAt(ivec2 p) {
            p += ivec2(lessThan(p, ivec2(0))) * size - ivec2(greaterThanEqual(p, size)) * size;
            return over(texelFetch(texture0, p, 0));
        }
        void main() {
            vec2 uv = fragTexCoord;
            // the gradient runs from the top colour at the top of the view to the horizon colour at its foot
            sky = (uSkyTop - uHorizon) * (1.0 - (uFlip.x + uFlip.y * uv.y));
            size = textureSize(texture0, 0);
            ivec2 px = ivec2(uv * vec2(size));
            vec3 nw = texelAt(px + ivec2(-1, -1)), ne = texelAt(px + ivec2(1, -1));
            vec3 sw = texelAt(px + ivec2(-1, 1)), se = texelAt(px + ivec2(1, 1));
            vec3 m = texelAt(px);
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.25 * (1.0 / 8.0), 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * uTexel;
            vec3 a = 0.5 * (at(uv + dir * (1.0 / 3.0 - 0.5)) + at(uv + dir * (2.0 / 3.0 - 0.5)));
            vec3 b = a * 0.5 + 0.25 * (at(uv - dir * 0.5) + at(uv + dir * 0.5));
            float lb = luma(b);
            vec3 c = (lb < lmin || lb > lmax) ? a : b;
            // a faint vignette pulls the eye to the middle of the board
            vec2 q = vec2(uv.x, uFlip.x + uFlip.y * uv.y) - 0.5;
            c *= 1.0 - 0.22 * dot(q, q);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// How far (texels, each way) a pixel's result reads the 3D view: its diagonal neighbours, and the search along the
    /// edge (up to 4 texels out, filtered, so one more), with a texel to spare.
    /// </summary>
    public const int Reach = 6;

    private readonly Shader _shader;
    private readonly int _texelLoc;
    private readonly int _flipLoc;
    private readonly int _skyTopLoc;
    private readonly int _horizonLoc;

    public PostEffect()
    {
        _shader = Raylib.LoadShaderFromMemory(Shaders.BatchVertex, Fragment);
        _texelLoc = Raylib.GetShaderLocation(_shader, "uTexel");
        _flipLoc = Raylib.GetShaderLocation(_shader, "uFlip");
        _skyTopLoc = Raylib.GetShaderLocation(_shader, "uSkyTop");
        _horizonLoc = Raylib.GetShaderLocation(_shader, "uHorizon");
    }

    /// <summary>Draws a render texture (stored bottom-up) over the whole current target, the sky behind it.</summary>
    public void Draw(Texture2D scene, Raylib_cs.Color skyTop, Raylib_cs.Color horizon)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _skyTopLoc, new Vector3(skyTop.R, skyTop.G, skyTop.B) / 255f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _horizonLoc, new Vector3(horizon.R, horizon.G, horizon.B) / 255f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / scene.Width, 1f / scene.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _flipLoc, new Vector2(1f, -1f), ShaderUniformDataType.Vec2);
        // every pixel is written opaque: blending would only read the target back for nothing
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(scene, new Rectangle(0, 0, scene.Width, -scene.Height), new Rectangle(0, 0, scene.Width, scene.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
