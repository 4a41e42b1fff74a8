using Strokeguard.Engine;
using Strokeguard.Game;
using Strokeguard.Tools.IconRender;

// Renders the skin pictures from the character templates:
//   ManUI/<id>.png          icon of every skin
//   ManProgress/JY-<id>.png the empty look of a progress skin (a grey silhouette)
//   ManProgress/JY-<id>-2.png its filled look (the figure in colour)
// Run under a display (xvfb-run -a) from the repository: dotnet run --project tools/IconRender -- --render-icons content/Resources
if (args.Length != 2 || args[0] != "--render-icons")
{
    Console.Error.WriteLine("usage: IconRender --render-icons DIR   (DIR: the Resources folder to write into)");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run -a");
    return 1;
}
string outDir = Path.GetFullPath(args[1]);
using var host = new HeadlessHost(new HeadlessOptions { Assemblies = [GameAssembly.Assembly] });
List<string> normal = BrushManager.Instance.getAllBrush();
List<string> progress = BrushManager.Instance.getAllProgressBrush();
if (normal.Count == 0)
{
    Console.Error.WriteLine("the skin lists are empty or missing (ManOrder/ManOrder)");
    return 1;
}
using var renderer = new FigureRenderer(256);
int written = 0;
foreach (string id in normal.Concat(progress).Distinct())
{
    GameObject? template = Resources.Load<GameObject>("Man/Man" + id);
    if (template is null)
    {
        Console.Error.WriteLine($"skin {id}: template Man/Man{id} is missing");
        return 1;
    }
    GameObject figure = GameObject.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
    host.Step();
    renderer.Render(figure, silhouette: false, Path.Combine(outDir, "ManUI", id + ".png"));
    written++;
    if (progress.Contains(id))
    {
        renderer.Render(figure, silhouette: true, Path.Combine(outDir, "ManProgress", "JY-" + id + ".png"));
        renderer.Render(figure, silhouette: false, Path.Combine(outDir, "ManProgress", "JY-" + id + "-2.png"));
        written += 2;
    }
    GameObject.Destroy(figure);
    host.Step();
}
Console.WriteLine($"{written} pictures written under {outDir}");
return 0;
