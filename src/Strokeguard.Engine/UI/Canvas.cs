using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A root of UI drawn over the 3D view; higher sorting orders draw (and take the pointer) on top.</summary>
public sealed class Canvas : Component, IEngineComponent
{
    /// <summary>The layout's reference size.</summary>
    public static readonly Vector2 ReferenceResolution = new(1080f, 1920f);

    private int _sortingOrder;
    private string _sortingLayerName = "Default";
    private bool _overrideSorting;

    /// <summary>Draw and hit order among canvases.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => Resort(ref _sortingOrder, value);
    }

    /// <summary>Sorting layer, compared before <see cref="SortingOrder"/>.</summary>
    public string SortingLayerName
    {
        get => _sortingLayerName;
        set => Resort(ref _sortingLayerName, value);
    }

    /// <summary>Whether a canvas nested in another sorts by its own order instead of its parent's.</summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set => Resort(ref _overrideSorting, value);
    }

    // the canvases' order is part of the kept layout
    private void Resort<T>(ref T field, T value)
    {
        field = value;
        GameObject?.Runtime?.Ui.Invalidate();
    }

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
    private float _alpha = 1f;

    /// <summary>Opacity multiplier of the subtree.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            if (_alpha == value)
            {
                return;
            }
            _alpha = value;
            GameObject?.Runtime?.Ui.OnRectChanged(GameObject);
        }
    }

    /// <summary>Whether controls in the subtree respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree catches the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
