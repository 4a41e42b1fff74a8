/*
 * Sets up a level screen for the gallery tests and gives them ways to read it. Construction builds
 * the host, stores unlocks and coins and loads Level1. A test then calls Open, passes the returned
 * dialog to the static helpers, and disposes the fixture to end the host.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Skins;

/// <summary>A shipped level screen with the gallery opened from its entrance button.</summary>
public sealed class GalleryFixture : IDisposable
{
    /// <summary>
    /// Settings are written before the scene loads, so the level starts from them. The before
    /// action runs last and can override them. Coins are written even when a filled store is passed
    /// in, with 0 by default.
    /// </summary>
    public GalleryFixture(int coins = 0, string[]? unlocked = null, ISettingsStore? settings = null, Action? before = null)
    {
        Host = GameHost.Create(settings);
        foreach (string id in unlocked ?? [])
        {
            PrefManager.unlockBrush(id);
        }
        PrefManager.setcoin(coins);
        before?.Invoke();
        Host.LoadScene("Level1");
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    /// <summary>
    /// Null when no dialog or another kind is current.
    /// </summary>
    public DialogPens? Gallery => DialogController.instance?.current as DialogPens;

    public Animator Entrance => GameObject.Find("SkinButton")!.GetComponent<Animator>()!;

    public DialogPens Open()
    {
        Assert.True(Host.ClickButton("SkinButton"), "no gallery entrance on the level screen");
        Host.RunFor(0.5f);
        return Assert.IsType<DialogPens>(DialogController.instance!.current);
    }

    public static BrushUiItem[] Tiles(DialogPens d) => [.. Children(d.group!).Select(o => o.GetComponent<BrushUiItem>()!)];

    public static BrushUiVideoItem[] VideoTiles(DialogPens d) => [.. Children(d.group2!).Select(o => o.GetComponent<BrushUiVideoItem>()!)];

    /// <summary>
    /// Throws unless exactly one tile has the ID.
    /// </summary>
    public static BrushUiItem Tile(DialogPens d, string id) => Tiles(d).Single(t => t.ID == id);

    /// <summary>
    /// ActiveSelf ignores inactive parents, so tiles on the hidden tab count as well.
    /// </summary>
    public static string[] Framed(DialogPens d) =>
        [.. Tiles(d).Where(t => t.select!.ActiveSelf).Select(t => t.ID), .. VideoTiles(d).Where(t => t.select!.ActiveSelf).Select(t => t.ID)];

    /// <summary>The skin of the man standing in the level (his template's name carries it).</summary>
    public static string WornInLevel() => GameObject.FindObjectOfType<Man>()!.GameObject.Name;

    private static IEnumerable<GameObject> Children(GameObject group) => group.Transform.Children.Select(c => c.GameObject);

    public void Dispose() => Host.Dispose();
}
