using System.Numerics;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Desktop.Ui;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>
/// Gets the drawing of a scene built ahead of its load ready while the screen before it waits: its pictures are
/// uploaded and the glyphs of its text sizes rendered, one picture or size a frame (so the waiting screen keeps its
/// pace), so that its first frame does not do it.
/// </summary>
internal sealed class PreparedDrawing(TextureCache textures, GlyphCache glyphs)
{
    private readonly Queue<Action> _work = new();

    /// <summary>Queues what the scene's roots will draw.</summary>
    public void Add(IReadOnlyList<GameObject> roots, Vector2 screen)
    {
        float canvasScale = Canvas.ScaleFor(screen);
        var pictures = new HashSet<string>(StringComparer.Ordinal);
        var sizes = new Dictionary<int, string>();
        foreach (GameObject root in roots)
        {
            foreach (Component c in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                switch (c)
                {
                    case Image { Sprite: { } picture }:
                        pictures.Add(picture.FilePath);
                        break;
                    case SpriteRenderer { Sprite: { } picture }:
                        pictures.Add(picture.FilePath);
                        break;
                    case Text t when t.FontSize * canvasScale >= 1f:
                        int size = GlyphCache.Bucket(t.FontSize * canvasScale);
                        sizes[size] = sizes.GetValueOrDefault(size, "") + t.Value;
                        break;
                }
            }
        }
        foreach (string file in pictures)
        {
            _work.Enqueue(() => textures.Get(file));
        }
        foreach ((int size, string text) in sizes)
        {
            _work.Enqueue(() => glyphs.Ensure(size, text));
        }
    }

    /// <summary>Queues a piece of work after what is queued.</summary>
    public void Then(Action work) => _work.Enqueue(work);

    /// <summary>Does the next piece of the work, if any (once a frame).</summary>
    public void Step()
    {
        if (_work.TryDequeue(out Action? next))
        {
            next();
        }
    }
}
