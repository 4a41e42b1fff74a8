/*
 * Draws the frame's beams in GL space with one shader. DrawBeams sets each beam's length, width
 * and dissolve as uniforms, then has Ribbon lay the same strip twice, first with uCore at 0 and
 * then additively with uCore at 1. Ribbon cuts the strip into quads and gets the two rim points of
 * each joint from Edge. Vertices are only queued until the batch is drawn, so the flushes between
 * uniform changes must keep their order.
 */
using System.Numerics;
using Raylib_cs;

namespace Strokeguard.Desktop.Rendering;

/// <summary>Particle beams: one camera-facing ribbon each, a blended halo under an added core.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// TrackEffects pads a beam's changed box by this same factor, so a strip drawn wider than it
    /// would spill outside the redrawn rectangle.
    /// </summary>
    private const float HaloWidths = 3f;
    private const float SegmentLength = 1.5f;
    private const int MostSegments = 48;

    private void DrawBeams(FrameView view, float time)
    {
        if (_draw.Beams.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_laser);
        Raylib.SetShaderValue(_laser, Raylib.GetShaderLocation(_laser, "uTime"), time, ShaderUniformDataType.Float);
        int lengthLoc = Raylib.GetShaderLocation(_laser, "uLength"), widthLoc = Raylib.GetShaderLocation(_laser, "uWidth");
        int dissolveLoc = Raylib.GetShaderLocation(_laser, "uDissolve"), coreLoc = Raylib.GetShaderLocation(_laser, "uCore");
        foreach (BeamDraw beam in _draw.Beams)
        {
            float length = Vector3.Distance(beam.Start, beam.End);
            Raylib.SetShaderValue(_laser, lengthLoc, length, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_laser, widthLoc, beam.Width, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_laser, dissolveLoc, beam.Dissolve, ShaderUniformDataType.Float);
            // the halo darkens nothing and tints what is behind; the core adds light, so it glows on any ground
            Raylib.SetShaderValue(_laser, coreLoc, 0f, ShaderUniformDataType.Float);
            Ribbon(view, beam, length, beam.Width * HaloWidths);
            // The halo has to go out while uCore is still 0, since queued vertices take the
            // uniforms in force when drawn.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.SetShaderValue(_laser, coreLoc, 1f, ShaderUniformDataType.Float);
            Ribbon(view, beam, length, beam.Width * HaloWidths);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
        }
        Raylib.EndShaderMode();
    }

    /// <summary>A strip from start to end turned toward the eye at every joint (u = metres along, v = 0..1 across).</summary>
    private static void Ribbon(FrameView view, BeamDraw beam, float length, float width)
    {
        Vector3 dir = (beam.End - beam.Start) / length;
        // A 10 m beam gives ceil(6.67) = 7 quads of about 1.43 m; past 72 m the cap holds at 48
        // and the quads lengthen instead.
        int n = Math.Clamp((int)MathF.Ceiling(length / SegmentLength), 1, MostSegments);
        Raylib_cs.Color c = new(
            (byte)Math.Clamp(beam.Color.X * 255f, 0f, 255f), (byte)Math.Clamp(beam.Color.Y * 255f, 0f, 255f),
            (byte)Math.Clamp(beam.Color.Z * 255f, 0f, 255f), (byte)Math.Clamp(beam.Color.W * 255f, 0f, 255f));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        (Vector3 a0, Vector3 b0) = Edge(view, beam.Start, dir, width);
        for (int i = 1; i <= n; i++)
        {
            float u0 = length * (i - 1) / n, u1 = length * i / n;
            (Vector3 a1, Vector3 b1) = Edge(view, beam.Start + (dir * u1), dir, width);
            Vertex(a0, u0, 0f);
            Vertex(b0, u0, 1f);
            Vertex(b1, u1, 1f);
            Vertex(a1, u1, 0f);
            (a0, b0) = (a1, b1);
        }
        Rlgl.End();
    }

    private static (Vector3 A, Vector3 B) Edge(FrameView view, Vector3 p, Vector3 dir, float width)
    {
        Vector3 side = Vector3.Cross(dir, view.Eye - p);
        // A beam pointing straight at the eye leaves a cross product near zero, which can't be
        // normalised, so the camera's right stands in.
        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : view.Right;
        side *= width / 2f;
        return (p + side, p - side);
    }
}
