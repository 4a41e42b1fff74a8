using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.LevelCheck;

/// <summary>
/// Checks what the player sees of a level, from the camera's projection alone: on the tallest, the usual and the
/// widest screen the game view allows, at the start and after the camera's move, the ground or scenery fills the
/// whole view (no sky), both figures stand in the play band (below the caption and buttons, clear of every HUD
/// control, above the bottom strip kept for a banner), and every actor and hazard is on screen.
/// </summary>
public static class LevelFraming
{
    /// <summary>The game view's shapes: the usual 9:16 and the 3:4 and 9:21 limits of the desktop view.</summary>
    public static readonly (string Name, Vector2 Size)[] Screens =
    [
        ("9:16", new Vector2(1080, 1920)),
        ("3:4", new Vector2(1080, 1440)),
        ("9:21", new Vector2(1080, 2520)),
    ];

    /// <summary>Canvas units at the bottom of the view kept free of the figures (a banner's height).</summary>
    public const float BottomStrip = 160f;

    // a figure's box around its feet: half width and height, world units
    private const float FigureHalfWidth = 0.35f, FigureHeight = 1.8f;

    // the caption and the buttons beside it: the figures stand below their lowest edge
    private static readonly string[] TopRow = ["LevelText", "ReplayButton", "SkipButton"];

    // screen points sampled for the sky: a grid over the view, edges included
    private const int Columns = 9, Rows = 16;

    /// <summary>Null when the level is framed on every screen, else what is wrong, where and when.</summary>
    public static string? Check(string scene)
    {
        foreach ((string name, Vector2 size) in Screens)
        {
            using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ScreenSize = size });
            host.LoadScene(scene);
            host.Step(2);
            if (Inspect(host, "at the start") is string atStart)
            {
                return $"{name} {atStart}";
            }
            CameraControll? move = GameObject.FindObjectOfType<CameraControll>();
            if (move is null)
            {
                return "the scene has no camera move";
            }
            // the move alone, as after a lift-off, without releasing anybody
            move.action(null);
            host.RunFor(move.actionTime + 0.1f);
            if (Inspect(host, "after the camera move") is string after)
            {
                return $"{name} {after}";
            }
        }
        return null;
    }

    private static string? Inspect(HeadlessHost host, string when)
    {
        Camera cam = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
        Vector2 screen = host.Runtime.Options.Device.ScreenSize;
        if (Sky(cam, screen) is Vector2 sky)
        {
            return $"{when}: sky shows at screen point {sky.X:0},{sky.Y:0} (the ground or scenery must fill the view)";
        }
        List<UiElement> hud = Hud(host.Runtime.Ui.Layout(), screen);
        float top = TopRowBottom(hud, screen);
        float bottom = BottomStrip * Canvas.ScaleFor(screen);
        foreach (Component figure in (Component[])[GameObject.FindObjectOfType<Man>()!, GameObject.FindObjectOfType<Door>()!])
        {
            if (figure is null)
            {
                return "the scene lacks a figure";
            }
            Rect box = FigureBox(cam, figure.Transform.Position);
            string who = figure is Man ? "the man" : "the door figure";
            if (box.X < 0f || box.XMax > screen.X || box.Y < bottom || box.YMax > top)
            {
                return FormattableString.Invariant(
                    $"{when}: {who} is outside the play band (box {box.X:0}..{box.XMax:0} x {box.Y:0}..{box.YMax:0}, band 0..{screen.X:0} x {bottom:0}..{top:0})");
            }
            if (hud.FirstOrDefault(e => Overlaps(e.ScreenRect, box)) is { Object: not null } under)
            {
                return $"{when}: {who} is under the HUD ({under.Object.Name})";
            }
        }
        foreach (Component thing in Important())
        {
            Vector3 s = cam.WorldToScreenPoint(thing.Transform.Position);
            if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > screen.X || s.Y > screen.Y)
            {
                return $"{when}: {thing.GameObject.Name} is off screen";
            }
        }
        return null;
    }

    // the actors and hazards a player must see
    private static IEnumerable<Component> Important() =>
    [
        .. GameObject.FindObjectsOfType<Enemy1>(), .. GameObject.FindObjectsOfType<LaserShooter>(),
        .. GameObject.FindObjectsOfType<Thorn>(), .. GameObject.FindObjectsOfType<TriggeredThorn>(),
        .. GameObject.FindObjectsOfType<ThornTrigger>(), .. GameObject.FindObjectsOfType<Water>(),
        .. GameObject.FindObjectsOfType<Transfer>(),
    ];

    private static Rect FigureBox(Camera cam, Vector3 feet)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (float dx in (float[])[-FigureHalfWidth, FigureHalfWidth])
        {
            foreach (float dz in (float[])[-FigureHalfWidth, FigureHalfWidth])
            {
                foreach (float dy in (float[])[0f, FigureHeight])
                {
                    Vector3 s = cam.WorldToScreenPoint(feet + new Vector3(dx, dy, dz));
                    x0 = MathF.Min(x0, s.X);
                    y0 = MathF.Min(y0, s.Y);
                    x1 = MathF.Max(x1, s.X);
                    y1 = MathF.Max(y1, s.Y);
                }
            }
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // the controls drawn over the level: visible, not the full-screen input surface, not the hidden debug corner
    private static List<UiElement> Hud(List<UiElement> layout, Vector2 screen) =>
    [
        .. layout.Where(e => e.ScreenRect.Width * e.ScreenRect.Height < 0.25f * screen.X * screen.Y && Shows(e.Object)),
    ];

    private static bool Shows(GameObject o) =>
        (o.GetComponent<Image>() is { Enabled: true } i && i.Color.A > 0.05f)
        || (o.GetComponent<Text>() is { Enabled: true } t && t.Value.Length > 0)
        || TopRow.Contains(o.Name);

    private static float TopRowBottom(List<UiElement> hud, Vector2 screen)
    {
        float top = screen.Y;
        foreach (UiElement e in hud.Where(e => TopRow.Contains(e.Object.Name)))
        {
            // screen rects have y up: the lowest edge of the top row is its y
            top = MathF.Min(top, e.ScreenRect.Y);
        }
        return top;
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    // The first sampled screen point whose ray meets no box drawn in the scene (ground, walls, scenery).
    private static Vector2? Sky(Camera cam, Vector2 screen)
    {
        List<Matrix4x4> boxes = [];
        foreach (MeshRenderer r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.IsActiveAndEnabled && r.Mesh == PrimitiveMesh.Cube && r.Vertices.Count == 0
                && Matrix4x4.Invert(r.Transform.LocalToWorld, out Matrix4x4 inverse))
            {
                boxes.Add(inverse);
            }
        }
        for (int row = 0; row < Rows; row++)
        {
            for (int col = 0; col < Columns; col++)
            {
                var p = new Vector2(screen.X * col / (Columns - 1), screen.Y * row / (Rows - 1));
                Ray ray = cam.ScreenPointToRay(p);
                if (!boxes.Any(inv => Hits(inv, ray)))
                {
                    return p;
                }
            }
        }
        return null;
    }

    // slab test of a ray against the unit box of a mesh, in the mesh's own space
    private static bool Hits(Matrix4x4 worldToLocal, Ray ray)
    {
        Vector3 o = Vector3.Transform(ray.Origin, worldToLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, worldToLocal);
        float near = 0f, far = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -0.5f || oa > 0.5f)
                {
                    return false;
                }
                continue;
            }
            float t0 = (-0.5f - oa) / da, t1 = (0.5f - oa) / da;
            near = MathF.Max(near, MathF.Min(t0, t1));
            far = MathF.Min(far, MathF.Max(t0, t1));
            if (near > far)
            {
                return false;
            }
        }
        return true;
    }
}
