using System.Diagnostics;
using System.Numerics;
using Strokeguard.Engine;
using Strokeguard.Game;

namespace Strokeguard.Tools.Bench;

/// <summary>What the UI layout queries of one frame cost with the win dialog open, walked per query and kept.</summary>
internal sealed record UiLayoutResult(int Elements, int Frames, double WalkedUs, double KeptUs)
{
    public double Ratio => WalkedUs / KeptUs;
}

/// <summary>
/// Level5 at 540 x 960 with the win dialog open and its needle swinging, headless. A frame's queries: the needle's
/// read of every element's centre, the drawing pass over every element, and the hit test of one press. Walked: each
/// query lays out every canvas from scratch (as every query did before the layout was kept); kept: the UI system's
/// kept layout, laid out again where the needle moved.
/// </summary>
internal static class UiLayoutQueries
{
    public static UiLayoutResult Run(int frames)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly], ScreenSize = new Vector2(540, 960) });
        GameObject.DontDestroyOnLoad(GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")
            ?? throw new InvalidOperationException("Prefabs/DontDestroy: " + Log.Lines.LastOrDefault())));
        host.LoadScene("Level5");
        host.Step(2);
        DialogController dc = DialogController.instance ?? throw new InvalidOperationException("no dialog controller");
        DialogWin win = dc.GetDialog(DialogType.Win, "") as DialogWin ?? throw new InvalidOperationException("no win dialog");
        dc.ShowDialog(win, DialogShow.OVER_CURRENT);
        // past the pop-in and the strip's reveal: from here on only the needle moves
        host.RunFor(1.5f);
        UiSystem ui = host.Runtime.Ui;
        GameObject press = win.adsBtn?.GameObject ?? throw new InvalidOperationException("no multiply button");
        Vector2 at = ui.ScreenRectOf(press)?.Center ?? throw new InvalidOperationException("the multiply button is not laid out");
        if (ui.HitTest(at).Hit is null)
        {
            throw new InvalidOperationException("the press hits nothing");
        }

        long walked = 0, kept = 0;
        float sink = 0;
        // the first third warms both paths up; kept and walked take turns at going first
        int warm = frames / 3;
        for (int f = 0; f < frames + warm; f++)
        {
            host.Step();
            long a, b;
            if (f % 2 == 0)
            {
                a = Time(() => sink += Kept(ui, at));
                b = Time(() => sink += Walked(ui, at));
            }
            else
            {
                b = Time(() => sink += Walked(ui, at));
                a = Time(() => sink += Kept(ui, at));
            }
            if (f >= warm)
            {
                kept += a;
                walked += b;
            }
        }
        if (float.IsNaN(sink))
        {
            Console.WriteLine("(no layout)");
        }
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        return new UiLayoutResult(ui.Elements.Count, frames, Us(walked), Us(kept));
    }

    private static long Time(Action a)
    {
        long t0 = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetTimestamp() - t0;
    }

    // the needle's read, the drawing pass and a press, as the game makes them
    private static float Kept(UiSystem ui, Vector2 press)
    {
        Dictionary<GameObject, float> xs = UiLayout.CentreXs();
        float sum = xs.Count;
        foreach (UiElement e in ui.Elements)
        {
            sum += e.ScreenRect.X + e.Alpha;
        }
        return ui.HitTest(press).Hit is null ? sum : sum + 1;
    }

    private static float Walked(UiSystem ui, Vector2 press)
    {
        var xs = new Dictionary<GameObject, float>();
        foreach (UiElement e in ui.LayoutFromScratch())
        {
            xs[e.Object] = e.ScreenRect.Center.X;
        }
        float sum = xs.Count;
        foreach (UiElement e in ui.LayoutFromScratch())
        {
            sum += e.ScreenRect.X + e.Alpha;
        }
        return HitOver(ui.LayoutFromScratch(), press) ? sum + 1 : sum;
    }

    // the hit test's own scan, top down, over a layout walked for it
    private static bool HitOver(List<UiElement> layout, Vector2 press)
    {
        for (int i = layout.Count - 1; i >= 0; i--)
        {
            if (layout[i].ScreenRect.Contains(press) && layout[i].Object.GetComponent<Graphic>() is { Enabled: true, RaycastTarget: true })
            {
                return true;
            }
        }
        return false;
    }
}
