using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>Where UI elements stand on screen this frame.</summary>
public static class UiLayout
{
    /// <summary>The horizontal centre of every laid-out element, in screen pixels.</summary>
    public static Dictionary<GameObject, float> CentreXs()
    {
        var xs = new Dictionary<GameObject, float>();
        if (Runtime.Current is { } runtime)
        {
            foreach (UiElement e in runtime.Ui.Elements)
            {
                xs[e.Object] = e.ScreenRect.Center.X;
            }
        }
        return xs;
    }

    /// <summary>The centre of one element in screen pixels, or null when it is not laid out.</summary>
    public static Vector2? CentreOf(GameObject o) => Runtime.Current?.Ui.ScreenRectOf(o)?.Center;
}
