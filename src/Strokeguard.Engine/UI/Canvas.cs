using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A root of UI drawn over the 3D view; higher sorting orders draw (and take the pointer) on top.</summary>
public sealed class Canvas : Component, IEngineComponent
{
    /// <summary>The layout's reference size.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    /// <summary>Draw and hit order among canvases.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Sorting layer, compared before <see cref="SortingOrder"/>.</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Whether a canvas nested in another sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Pixels per canvas unit for a screen: the reference layout fits inside the screen.</summary>
    public static float ScaleFor(Vector2 screen) =>
        MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y) is var s && s > 0f ? s : 1f;

    /// <summary>The canvas rectangle in canvas units for a screen (at least the reference size in one axis).</summary>
    public static Rect RootRect(Vector2 screen)
    {
        float s = ScaleFor(screen);
        return new Rect(0f, 0f, screen.X / s, screen.Y / s);
    }

    void IEngineComponent.Attach(Runtime runtime) => runtime.Ui.AddCanvas(this);

    void IEngineComponent.Detach(Runtime runtime) => runtime.Ui.RemoveCanvas(this);
}

/// <summary>Fades and blocks a subtree of UI.</summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplier of the subtree.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether controls in the subtree respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree catches the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
