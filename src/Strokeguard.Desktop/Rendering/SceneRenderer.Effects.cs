/*
 * Draws a frame's sprites, lines, trails and particles by sending camera-facing or world-placed
 * quads and strips to rlgl in immediate mode. DrawPasses calls in between Begin3D and End3D, which
 * load the camera matrices these vertices rely on: sprites go before the translucent meshes with
 * depth writes on, ribbons and particles after them with depth writes off. For a line or trail,
 * DrawRibbons fills three shared lists, SetBeamUniforms opens the beam shader, and DrawStrip reads
 * the lists and closes the shader, so those steps must stay in that order. Positions are converted
 * to GL space before they are combined with the view's vectors.
 */
using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;
using EngineColor = Strokeguard.Engine.Color;
using Material = Strokeguard.Engine.Material;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Sprites, lines, beams, trails and particles: few, so drawn through raylib's batch.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Scratch for the ribbon being built, reused so that a frame allocates no new lists. Entry i
    /// of each list describes the same point, so they must be filled, reversed and cleared
    /// together.
    /// </summary>
    private readonly List<Vector3> _points = [];
    private readonly List<float> _widths = [];
    private readonly List<EngineColor> _colors = [];

    private void DrawSprites(FrameView view)
    {
        // Lower sorting orders are drawn first, so later sprites land on top. OrderBy is stable:
        // equal orders keep their place in Effects.
        foreach ((Renderer r, Matrix4x4 world) in _draw.Effects.Where(e => e.Renderer is SpriteRenderer).OrderBy(e => e.Renderer.SortingOrder))
        {
            var s = (SpriteRenderer)r;
            if (_textures.Get(s.Sprite) is not { } tex)
            {
                continue;
            }
            (Vector3 c, Vector3 right, Vector3 up) = SpriteCorners(s, world);
            Raylib_cs.Color col = ToRaylib(s.Color);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // Corners run top left, bottom left, bottom right, top right, with v = 0 at the top
            // edge.
            Vertex(c - (right / 2f) + (up / 2f), 0, 0);
            Vertex(c - (right / 2f) - (up / 2f), 0, 1);
            Vertex(c + (right / 2f) - (up / 2f), 1, 1);
            Vertex(c + (right / 2f) + (up / 2f), 1, 0);
            Rlgl.End();
            // Unbinds the sprite's texture so that later batch drawing does not sample it.
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>A sprite's middle and its two sides (GL space), turned to the camera when it is a billboard.</summary>
    private (Vector3 C, Vector3 Right, Vector3 Up) SpriteCorners(SpriteRenderer s, Matrix4x4 world)
    {
        Matrix4x4 gl = GlSpace.Matrix(world);
        if (s.Billboard)
        {
            // The length of a matrix row is the scale along that axis whatever the rotation, so a
            // billboard keeps its size but drops its turn. Lengths are never negative, so a
            // mirroring scale does not flip a billboard.
            Vector3 scale = new(new Vector3(gl.M11, gl.M12, gl.M13).Length(), new Vector3(gl.M21, gl.M22, gl.M23).Length(), 1f);
            return (gl.Translation, _view.Right * s.Size.X * scale.X, _view.Up * s.Size.Y * scale.Y);
        }
        // The rows still hold rotation and scale together, so multiplying by the size gives the
        // full side vectors.
        return (gl.Translation, new Vector3(gl.M11, gl.M12, gl.M13) * s.Size.X, new Vector3(gl.M21, gl.M22, gl.M23) * s.Size.Y);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to a vertex as it is emitted, so it has to
        // be set first. The colour is whatever the caller set last.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Draws lines and trails in sorting order, each with its own uniforms. Sprites in the same
    /// list match neither branch, and lines or trails with fewer than two points draw nothing.
    /// </summary>
    private void DrawRibbons(FrameView view, float time)
    {
        foreach ((Renderer r, Matrix4x4 world) in _draw.Effects.OrderBy(e => e.Renderer.SortingOrder))
        {
            _points.Clear();
            _widths.Clear();
            _colors.Clear();
            Material m = r.Material;
            if (r is LineRenderer line && line.Positions.Count >= 2)
            {
                int n = line.Positions.Count;
                // A missing, zero or negative scale counts as 1, so it cannot collapse the line.
                float scale = m.GetFloat("_Scale") is > 0f and var sc ? sc : 1f;
                for (int i = 0; i < n; i++)
                {
                    // Runs from 0 to 1 by point index, not by distance: three points give 0, 0.5
                    // and 1 however far apart they are. The count of at least 2 keeps the divisor
                    // above zero.
                    float t = i / (float)(n - 1);
                    Vector3 p = line.UseWorldSpace ? line.Positions[i] : Vector3.Transform(line.Positions[i], world);
                    _points.Add(GlSpace.Point(p));
                    _widths.Add(float.Lerp(line.StartWidth, line.EndWidth, t) * scale);
                    _colors.Add(Tint(EngineColor.Lerp(line.StartColor, line.EndColor, t), m.Color));
                }
                bool beam = m.Shader.Contains("Beam", StringComparison.OrdinalIgnoreCase) || m.Shader.Contains("Laser", StringComparison.OrdinalIgnoreCase)
                    || m.HasProperty("_Distance") || m.HasProperty("_Dissolve");
                // Without a positive _Distance the length is measured from _points, so the loop
                // above must have filled them.
                float length = m.GetFloat("_Distance") is > 0f and var d ? d : PathLength();
                float start = m.HasProperty("_StartPoint") ? Math.Clamp(m.GetFloat("_StartPoint"), 0f, 1f) : 0f;
                float end = m.HasProperty("_EndPoint") ? Math.Clamp(m.GetFloat("_EndPoint"), 0f, 1f) : 1f;
                // An empty window shows nothing. Leaving here, before SetBeamUniforms, also means
                // no shader mode is left open.
                if (end <= start && m.HasProperty("_EndPoint"))
                {
                    continue;
                }
                SetBeamUniforms(beam, time, m.GetFloat("_Dissolve"), length, m.GetTextureScale("_MainTex"), start, end);
                DrawStrip(view);
            }
            else if (r is TrailRenderer trail)
            {
                // The floor keeps a trail time of zero from dividing by zero.
                float life = MathF.Max(trail.Time, 1e-3f);
                foreach ((Vector3 p, float age) in trail.Points)
                {
                    // With a life of 2, a point aged 0.5 gives t = 0.25: a quarter of the way to
                    // the end width, and three quarters of its alpha.
                    float t = Math.Clamp(age / life, 0f, 1f);
                    _points.Add(GlSpace.Point(p));
                    _widths.Add(float.Lerp(trail.StartWidth, trail.EndWidth, t));
                    _colors.Add(Tint(trail.Color.WithAlpha(trail.Color.A * (1f - t)), m.Color));
                }
                if (_points.Count >= 2)
                {
                    // newest point first so the strip's u runs from the head
                    _points.Reverse();
                    _widths.Reverse();
                    _colors.Reverse();
                    SetBeamUniforms(false, time, 0f, PathLength(), Vector2.One, 0f, 1f);
                    DrawStrip(view);
                }
            }
        }
    }

    /// <summary>
    /// Multiplies channel by channel, so a white material leaves the colour as it was.
    /// </summary>
    private static EngineColor Tint(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Sums the gaps between neighbouring points; fewer than two points give 0.
    /// </summary>
    private float PathLength()
    {
        float len = 0f;
        for (int i = 1; i < _points.Count; i++)
        {
            len += Vector3.Distance(_points[i - 1], _points[i]);
        }
        return len;
    }

    /// <summary>
    /// Opens the beam shader for one ribbon. DrawStrip must follow, since it ends the shader mode.
    /// </summary>
    private unsafe void SetBeamUniforms(bool beam, float time, float dissolve, float length, Vector2 texScale, float start, float end)
    {
        // Uniforms take effect at once while batched vertices wait, so what is queued has to be
        // drawn before the values change.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_beam);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uBeam"), beam ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uTime"), time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uDissolve"), dissolve, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uLength"), MathF.Max(length, 0.01f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uTexScale"), texScale, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_beam, Raylib.GetShaderLocation(_beam, "uWindow"), new Vector2(start, end), ShaderUniformDataType.Vec2);
    }

    /// <summary>Draws _points as a ribbon facing the camera, then ends the beam shader.</summary>
    private void DrawStrip(FrameView view)
    {
        int n = _points.Count;
        // The floor keeps u finite when the points all coincide.
        float total = MathF.Max(PathLength(), 1e-4f), run = 0f;
        Vector3 prevA = default, prevB = default;
        float prevU = 0f;
        Raylib_cs.Color prevC = default;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            Vector3 p = _points[i];
            // End points use their only segment; inner points use the line between both
            // neighbours, which turns the ribbon evenly at a bend.
            Vector3 dir = i == 0 ? _points[1] - p : i == n - 1 ? p - _points[i - 1] : _points[i + 1] - _points[i - 1];
            Vector3 side = Vector3.Cross(dir, view.Eye - p);
            // The cross product vanishes when neighbours coincide or the ribbon points straight at
            // the eye. Normalizing it would give NaN, so the camera's right is used instead.
            side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) * (_widths[i] / 2f) : view.Right * (_widths[i] / 2f);
            if (i > 0)
            {
                run += Vector3.Distance(_points[i - 1], p);
            }
            // Follows distance, not index: points at 0, 1 and 4 along a line get u = 0, 0.25 and
            // 1.
            float u = run / total;
            Vector3 a = p + side, b = p - side;
            Raylib_cs.Color c = ToRaylib(_colors[i]);
            if (i > 0)
            {
                Colored(prevA, prevU, 0f, prevC);
                Colored(prevB, prevU, 1f, prevC);
                Colored(b, u, 1f, c);
                Colored(prevA, prevU, 0f, prevC);
                Colored(b, u, 1f, c);
                Colored(a, u, 0f, c);
            }
            (prevA, prevB, prevU, prevC) = (a, b, u, c);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    private static void Colored(Vector3 p, float u, float v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(FrameView view)
    {
        // Spares the batch flush and the shader switch when there is nothing to draw.
        if (_draw.Particles.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_soft);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ParticleSystem ps in _draw.Particles)
        {
            foreach (Particle p in ps.Particles)
            {
                // A particle without a positive lifetime counts as finished, taking the end colour
                // and the smallest size.
                float t = p.Lifetime > 0f ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
                Raylib_cs.Color c = ToRaylib(EngineColor.Lerp(ps.StartColor, ps.EndColor, t));
                // Shrinks to 65% over the lifetime: a size of 2 is 1.65 at half life and 1.3 at
                // the end.
                float size = p.Size * (1f - (0.35f * t));
                Vector3 pos = GlSpace.Point(p.Position);
                Vector3 r = view.Right * (size / 2f), u = view.Up * (size / 2f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(pos - r + u, 0, 0);
                Vertex(pos - r - u, 0, 1);
                Vertex(pos + r - u, 1, 1);
                Vertex(pos + r + u, 1, 0);
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode();
    }
}
