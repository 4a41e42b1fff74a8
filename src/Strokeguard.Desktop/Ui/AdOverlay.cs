using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Strokeguard.Desktop.Rendering;
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;
using RColor = Raylib_cs.Color;

namespace Strokeguard.Desktop.Ui;

/// <summary>
/// Draws what the simulated ad network has on screen over the game view (full-screen ad, banner, native cards) and
/// takes the player's clicks on it. Layout is in the 1080 x 1920 reference units, scaled to the view.
/// </summary>
internal sealed partial class AdOverlay(TextDrawer text, TextureCache textures, string contentRoot)
{
    private static readonly RColor Clear = new(0, 0, 0, 0);
    private readonly string _resources = Path.GetFullPath(Path.Combine(contentRoot, "Resources")) + Path.DirectorySeparatorChar;
    private float _s;
    private float _ox;
    private float _oy;
    private int _w;
    private int _h;
    private BannerSlot? _bannerSizedFor;
    private int _bannerShownAtHeight;

    /// <summary>Whether a full-screen ad is up: then every key and click is the ad's.</summary>
    public static bool Captures(SimulatedAdNetwork? network) => network?.FullScreen is not null;

    public void Draw(SimulatedAdNetwork? network, int width, int height, float time)
    {
        if (network is null)
        {
            return;
        }
        Fit(width, height);
        foreach (NativeAdView view in network.NativeViews)
        {
            DrawNative(view, time);
        }
        if (network.VisibleBanner is { } banner)
        {
            DrawBanner(banner);
        }
        if (network.FullScreen is { } ad)
        {
            if (ad.Format == AdFormat.Rewarded)
            {
                DrawRewarded(ad, time);
            }
            else
            {
                DrawInterstitial(ad, time);
            }
        }
    }

    /// <summary>
    /// Tells <paramref name="changes"/> what the overlay draws (a banner, native cards: each by what it shows and where);
    /// false when it changes the whole view (a full-screen ad is up).
    /// </summary>
    public bool Track(SimulatedAdNetwork? network, int width, int height, float time, FrameChanges changes)
    {
        if (network is null)
        {
            return true;
        }
        if (network.FullScreen is not null)
        {
            return false;
        }
        Fit(width, height);
        foreach (NativeAdView view in network.NativeViews)
        {
            if (view.Creative is { } c)
            {
                Item(changes, c, NativeRect(view), view.Active ? time : 0f);
            }
        }
        if (network.VisibleBanner is { } banner)
        {
            Item(changes, banner.Creative, BannerRect(banner), 0f);
        }
        return true;
    }

    private static void Item(FrameChanges changes, AdCreative creative, Rectangle r, float time)
    {
        var h = new Hash64(4);
        h.AddIdentity(creative);
        h.Add(new Vector4(r.X, r.Y, r.Width, r.Height));
        h.Add(time);
        changes.Item(h.Value, PixelRect.Cover(r.X, r.Y, r.X + r.Width, r.Y + r.Height));
    }

    /// <summary>A press at a view point (pixels, top-left origin); true when an ad took it.</summary>
    public bool Press(SimulatedAdNetwork? network, Vector2 p, int width, int height)
    {
        if (network is null)
        {
            return false;
        }
        Fit(width, height);
        if (network.FullScreen is { } ad)
        {
            PressFullScreen(ad, p);
            return true;
        }
        if (network.VisibleBanner is { } banner && Contains(BannerRect(banner), p))
        {
            network.ClickBanner();
            return true;
        }
        foreach (NativeAdView view in network.NativeViews)
        {
            if (Contains(NativeRect(view), p))
            {
                network.ClickNative(view);
                return true;
            }
        }
        return false;
    }

    /// <summary>The back key while a full-screen ad is up: the close button, or "go on watching" while asked to confirm.</summary>
    public static void Back(SimulatedAdNetwork? network)
    {
        if (network?.FullScreen is not { } ad)
        {
            return;
        }
        if (ad.ConfirmingEarlyClose)
        {
            ad.CancelEarlyClose();
        }
        else
        {
            ad.Close();
        }
    }

    private void PressFullScreen(FullScreenAd ad, Vector2 p)
    {
        if (ad.ConfirmingEarlyClose)
        {
            if (Contains(R(150, 1060, 360, 130), p))
            {
                ad.CancelEarlyClose();
            }
            else if (Contains(R(570, 1060, 360, 130), p))
            {
                ad.ConfirmEarlyClose();
            }
            return;
        }
        Rectangle close = ad.Format == AdFormat.Rewarded ? R(930, 50, 110, 110) : R(860, 250, 110, 110);
        if (ad.CloseOffered && Contains(close, p))
        {
            ad.Close();
        }
        else if (Contains(ad.Format == AdFormat.Rewarded ? R(290, 1560, 500, 140) : R(240, 1460, 600, 140), p))
        {
            ad.Click();
        }
    }

    private void Fit(int width, int height)
    {
        _w = width;
        _h = height;
        _s = Math.Min(width / 1080f, height / 1920f);
        _ox = (width - (1080 * _s)) / 2f;
        _oy = (height - (1920 * _s)) / 2f;
    }

    private Rectangle R(float x, float y, float w, float h) => new(_ox + (x * _s), _oy + (y * _s), w * _s, h * _s);

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;

    private Rectangle BannerRect(BannerSlot b)
    {
        if (!ReferenceEquals(b, _bannerSizedFor))
        {
            // the load asked for its size on the view of this moment
            _bannerSizedFor = b;
            _bannerShownAtHeight = _h;
        }
        float h = BannerHeight(b.Size, _bannerShownAtHeight, _h);
        return b.Position == BannerPosition.Top ? new Rectangle(0, 0, _w, h) : new Rectangle(0, _h - h, _w, h);
    }

    /// <summary>
    /// The banner's height on a view <paramref name="height"/> pixels high, asked for when the view was
    /// <paramref name="shownAtHeight"/> high: a window resized since keeps the banner at the same share of the view, so
    /// it covers no more of the level than the strip the game keeps free for it.
    /// </summary>
    internal static float BannerHeight(AdSize asked, int shownAtHeight, int height) =>
        asked.Height > 0 && shownAtHeight > 0 ? asked.Height * (float)height / shownAtHeight : 160 * height / 1920f;

    private static Rectangle NativeRect(NativeAdView v) =>
        new(v.Config.Parent.X, v.Config.Parent.Y, v.Config.Parent.Width, v.Config.Parent.Height);

    private void Label(string s, Rectangle box, float size, TextAnchor anchor, RColor color, bool wrap = false) =>
        text.Draw(s, box, size * _s, anchor, wrap, color, Clear);

    private static RColor Rgb(string hex, byte alpha = 255)
    {
        try
        {
            Strokeguard.Engine.Color c = Strokeguard.Engine.Color.Parse(hex);
            return new RColor((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255), (int)alpha);
        }
        catch (FormatException)
        {
            return new RColor(40, 48, 64, (int)alpha);
        }
    }

    /// <summary>The creative's picture, only from the game's own resources (the name comes from the ad server).</summary>
    private Texture2D? Picture(AdCreative c)
    {
        if (string.IsNullOrEmpty(c.Picture) || Path.IsPathRooted(c.Picture))
        {
            return null;
        }
        string full = Path.GetFullPath(Path.Combine(_resources, c.Picture));
        return full.StartsWith(_resources, StringComparison.Ordinal) && full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? textures.Get(full) : null;
    }

    private static string Seconds(double s) => Math.Ceiling(s).ToString(CultureInfo.InvariantCulture);
}
