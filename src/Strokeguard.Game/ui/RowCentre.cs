using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// Keeps the active children of a button in one row centred on it, each as wide as its rectangle with a gap
/// between, so hiding a mark (the video icon of the first win) recentres what is left.
/// </summary>
public sealed class RowCentre : Component
{
    public float gap = 10f;

    protected override void OnEnable() => arrange();

    protected override void LateUpdate() => arrange();

    internal void arrange()
    {
        var row = new List<RectTransform>();
        foreach (Transform child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rt)
            {
                row.Add(rt);
            }
        }
        if (row.Count == 0)
        {
            return;
        }
        float x = -(row.Sum(r => r.SizeDelta.X) + (gap * (row.Count - 1))) / 2f;
        foreach (RectTransform rt in row)
        {
            float w = rt.SizeDelta.X;
            // anchored at the middle: the position is the pivot's, the left edge sits at x
            rt.AnchoredPosition = new Vector2(x + (w * rt.Pivot.X), rt.AnchoredPosition.Y);
            x += w + gap;
        }
    }
}
