using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Dialogs;

/// <summary>A host with the persistent object made, and every dialog kind served by the plain waiting dialog.</summary>
public static class DialogHost
{
    public static HeadlessHost Create(out DialogController controller, float hideSeconds = 0.2f)
    {
        HeadlessHost host = GameHost.Create();
        GameObject.Instantiate(Resources.Load<GameObject>("Prefabs/DontDestroy")!);
        controller = DialogController.instance!;
        Dialog plain = Resources.Load<GameObject>("Dialogs/DialogLoading")!.GetComponent<Dialog>()!;
        plain.hidingAnimation = new AnimationClip { name = "Hide", length = hideSeconds };
        controller.baseDialogs = [.. Enumerable.Repeat(plain, 14)];
        host.Step();
        return host;
    }

    /// <summary>Shows a dialog and lets its show animation end.</summary>
    public static Dialog Open(HeadlessHost host, DialogController controller, DialogType type, DialogShow option)
    {
        Dialog d = controller.GetDialog(type, "test")!;
        controller.ShowDialog(d, option);
        host.RunFor(0.5f);
        return d;
    }

    public static int ShowsPlayed(Dialog d) => d.anim!.History.Count(s => s == "Show");

    public static int LiveDialogs() => GameObject.FindObjectsOfType<Dialog>(includeInactive: true).Length;
}
