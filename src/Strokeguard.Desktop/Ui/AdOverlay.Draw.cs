/*
 * Paints the four kinds of ad with immediate raylib calls, back to front, so a later call covers
 * an earlier one. Draw must have called Fit for the same view first, as R, Label and the full-view
 * fills use the scale, offsets and size it stores. Full-screen ads are laid out in reference
 * units, while banners and native cards take their proportions from their own pixel rectangle. The
 * button rectangles are repeated as numbers in PressFullScreen, so a button moved here must be
 * moved there too.
 */
using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;
using Strokeguard.Sdk.Ads;
using RColor = Raylib_cs.Color;

namespace Strokeguard.Desktop.Ui;

// the looks of each kind of ad
internal sealed partial class AdOverlay
{
    private static readonly RColor White = new(255, 255, 255, 255);
    /// <summary>
    /// Alpha 190 of 255 lets about a quarter of what lies below show through.
    /// </summary>
    private static readonly RColor Shade = new(10, 14, 24, 190);

    private void DrawRewarded(FullScreenAd ad, float time)
    {
        AdCreative c = ad.Creative;
        // Uses the view's size and not R, so the margins beside the 1080 x 1920 area are covered
        // as well.
        Raylib.DrawRectangle(0, 0, _w, _h, Rgb(c.Background));
        // the "video": the creative's pattern sweeping round and its picture bobbing in the middle
        DrawPattern(c, new Rectangle(0, 0, _w, _h), ad.ConfirmingEarlyClose ? 0f : time);
        // The centre swings 30 units either side of y = 820, once in about 2.6 seconds (2π / 2.4).
        Vector2 centre = new(_ox + (540 * _s), _oy + ((820 + (MathF.Sin(time * 2.4f) * 30)) * _s));
        Raylib.DrawCircleV(centre, 330 * _s, Rgb(c.Accent, 230));
        // Covers the middle of the accent disc, leaving a ring 30 units wide.
        Raylib.DrawCircleV(centre, 300 * _s, Rgb(c.Background));
        DrawPicture(c, new Rectangle(centre.X - (230 * _s), centre.Y - (230 * _s), 460 * _s, 460 * _s), time);
        Label(c.Title, R(60, 1240, 960, 120), 84, TextAnchor.MiddleCenter, Rgb(c.Foreground));
        Label(c.Body, R(90, 1370, 900, 150), 50, TextAnchor.UpperCenter, Rgb(c.Foreground, 220), wrap: true);
        Raylib.DrawRectangleRounded(R(290, 1560, 500, 140), 0.5f, 12, Rgb(c.Accent));
        Label("立即体验", R(290, 1560, 500, 140), 60, TextAnchor.MiddleCenter, Rgb(c.Background));

        // the tag, the countdown and the progress of the video
        Raylib.DrawRectangleRounded(R(40, 60, 260, 90), 0.5f, 8, Shade);
        Label("广告 · 激励视频", R(40, 60, 260, 90), 38, TextAnchor.MiddleCenter, White);
        // Seconds rounds up: with 4.2 seconds left the text says 5, and 0 appears only when no
        // time remains.
        string state = ad.RewardEarned ? "奖励已获得" : Seconds(ad.RemainingSeconds) + " 秒后获得奖励";
        Raylib.DrawRectangleRounded(R(470, 60, 440, 90), 0.5f, 8, Shade);
        Label(state, R(470, 60, 440, 90), 40, TextAnchor.MiddleCenter, ad.RewardEarned ? Rgb(c.Accent) : White);
        DrawCloseButton(R(930, 50, 110, 110), ad.CloseOffered);
        // A duration of zero counts as fully played, which avoids the division. The clamp keeps
        // the bar within its 1080 units: 12 of 30 seconds gives 0.4, a bar of 432.
        double share = ad.DurationSeconds > 0 ? Math.Clamp(ad.ElapsedSeconds / ad.DurationSeconds, 0, 1) : 1;
        Raylib.DrawRectangleRec(R(0, 1900, 1080, 20), Shade);
        Raylib.DrawRectangleRec(R(0, 1900, (float)(1080 * share), 20), Rgb(c.Accent));

        // Comes last to lie over the whole ad. While it is up, PressFullScreen tests just these
        // two buttons: the left goes on watching, the right confirms the close.
        if (ad.ConfirmingEarlyClose)
        {
            Raylib.DrawRectangle(0, 0, _w, _h, new RColor(0, 0, 0, 150));
            Raylib.DrawRectangleRounded(R(110, 700, 860, 540), 0.12f, 12, White);
            Label("现在关闭将无法获得奖励", R(110, 760, 860, 120), 58, TextAnchor.MiddleCenter, new RColor(27, 37, 69, 255));
            Label("再看 " + Seconds(ad.RemainingSeconds) + " 秒即可获得奖励", R(110, 880, 860, 100), 44, TextAnchor.MiddleCenter, new RColor(90, 100, 120, 255));
            Raylib.DrawRectangleRounded(R(150, 1060, 360, 130), 0.5f, 12, new RColor(58, 134, 255, 255));
            Label("继续观看", R(150, 1060, 360, 130), 52, TextAnchor.MiddleCenter, White);
            Raylib.DrawRectangleRounded(R(570, 1060, 360, 130), 0.5f, 12, new RColor(220, 224, 232, 255));
            Label("仍要关闭", R(570, 1060, 360, 130), 52, TextAnchor.MiddleCenter, new RColor(60, 66, 80, 255));
        }
    }

    /// <summary>
    /// Draw sends every full-screen format other than Rewarded here.
    /// </summary>
    private void DrawInterstitial(FullScreenAd ad, float time)
    {
        AdCreative c = ad.Creative;
        Raylib.DrawRectangle(0, 0, _w, _h, new RColor(0, 0, 0, 200));
        Rectangle card = R(90, 230, 900, 1500);
        Raylib.DrawRectangleRounded(card, 0.06f, 12, White);
        Rectangle art = R(90, 230, 900, 820);
        Raylib.DrawRectangleRounded(art, 0.08f, 12, Rgb(c.Background));
        // The slanting bands start left of the art and run past its right side, so they are
        // clipped to it; the clip ends before the picture and texts are drawn.
        ViewClip.Begin((int)art.X, (int)art.Y, (int)art.Width, (int)art.Height);
        DrawPattern(c, art, time);
        ViewClip.End();
        DrawPicture(c, R(320, 420, 440, 440), time);
        Label(c.Title, R(130, 1090, 820, 120), 76, TextAnchor.MiddleCenter, new RColor(27, 37, 69, 255));
        Label(c.Body, R(150, 1220, 780, 200), 48, TextAnchor.UpperCenter, new RColor(80, 90, 110, 255), wrap: true);
        Raylib.DrawRectangleRounded(R(240, 1460, 600, 140), 0.5f, 12, Rgb(c.Accent));
        Label("了解更多", R(240, 1460, 600, 140), 60, TextAnchor.MiddleCenter, Rgb(c.Background));
        Raylib.DrawRectangleRounded(R(120, 260, 120, 64), 0.5f, 8, Shade);
        Label("广告", R(120, 260, 120, 64), 36, TextAnchor.MiddleCenter, White);
        if (ad.CloseOffered)
        {
            DrawCloseButton(R(860, 250, 110, 110), true);
        }
        else
        {
            Rectangle r = R(860, 250, 110, 110);
            Vector2 mid = new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
            Raylib.DrawCircleV(mid, r.Width / 2, Shade);
            // Falls from 1 to 0 as the ad plays. With 3 of 5 seconds left it is 0.6, so the ring
            // runs from -90 (the top) to 126 degrees, an arc of 216.
            float left = ad.DurationSeconds > 0 ? (float)(ad.RemainingSeconds / ad.DurationSeconds) : 0f;
            Raylib.DrawRing(mid, (r.Width / 2) - (8 * _s), r.Width / 2, -90, -90 + (360 * left), 36, Rgb(c.Accent));
            Label(Seconds(ad.RemainingSeconds), r, 48, TextAnchor.MiddleCenter, White);
        }
    }

    /// <summary>
    /// Calls text.Draw directly because its sizes are already pixels; Label would scale them by _s
    /// again.
    /// </summary>
    private void DrawBanner(BannerSlot b)
    {
        AdCreative c = b.Creative;
        Rectangle r = BannerRect(b);
        // plain: a strip under the game stays quiet
        Raylib.DrawRectangleRec(r, Rgb(c.Background));
        // The accent line is 3 % of the height but at least 2 pixels: a 50 pixel strip would
        // otherwise get 1.5.
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, Math.Max(2, r.Height * 0.03f)), Rgb(c.Accent));
        float pad = r.Height * 0.12f;
        var pic = new Rectangle(r.X + pad, r.Y + pad, r.Height - (2 * pad), r.Height - (2 * pad));
        Raylib.DrawRectangleRounded(pic, 0.25f, 8, Rgb(c.Accent));
        // Time 0 keeps the picture still. Track reports a banner with time 0 too, so an animation
        // here would not show up as a change.
        DrawPicture(c, pic, 0f);
        float x = pic.X + pic.Width + pad;
        // BannerRect sets r.X to 0, so x is also the distance from the left edge. At height 100,
        // pad is 12 and x is 100, and the text gets the width less 172.
        text.Draw(c.Title, new Rectangle(x, r.Y + pad, r.Width - x - (pad * 6), r.Height * 0.42f), r.Height * 0.32f, TextAnchor.MiddleLeft, false, Rgb(c.Foreground), Clear);
        text.Draw(c.Body, new Rectangle(x, r.Y + (r.Height * 0.5f), r.Width - x - (pad * 6), r.Height * 0.38f), r.Height * 0.22f, TextAnchor.MiddleLeft, false, Rgb(c.Foreground, 210), Clear);
        var tag = new Rectangle(r.X + r.Width - (r.Height * 0.75f), r.Y + pad, r.Height * 0.6f, r.Height * 0.28f);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Shade);
        text.Draw("广告", tag, r.Height * 0.18f, TextAnchor.MiddleCenter, false, White, Clear);
    }

    private void DrawNative(NativeAdView v, float time)
    {
        // A view with no creative draws nothing, and Track skips it in the same way.
        if (v.Creative is not { } c)
        {
            return;
        }
        Rectangle r = NativeRect(v);
        Raylib.DrawRectangleRounded(r, 0.06f, 10, Rgb(c.Background));
        ViewClip.Begin((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        // An inactive card's pattern stands still at time 0, matching the time Track reports for
        // it.
        DrawPattern(c, r, v.Active ? time * 0.5f : 0f);
        ViewClip.End();
        float side = r.Height * 0.55f;
        DrawPicture(c, new Rectangle(r.X + ((r.Width - side) / 2), r.Y + (r.Height * 0.08f), side, side), 0f);
        text.Draw(c.Title, new Rectangle(r.X, r.Y + (r.Height * 0.66f), r.Width, r.Height * 0.16f), r.Height * 0.11f, TextAnchor.MiddleCenter, false, Rgb(c.Foreground), Clear);
        text.Draw(c.Body, new Rectangle(r.X + 20, r.Y + (r.Height * 0.82f), r.Width - 40, r.Height * 0.14f), r.Height * 0.07f, TextAnchor.MiddleCenter, false, Rgb(c.Foreground, 210), Clear);
        var tag = new Rectangle(r.X + 12, r.Y + 12, r.Height * 0.2f, r.Height * 0.09f);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Shade);
        text.Draw("广告", tag, r.Height * 0.06f, TextAnchor.MiddleCenter, false, White, Clear);
    }

    private void DrawCloseButton(Rectangle r, bool offered)
    {
        if (!offered)
        {
            return;
        }
        Vector2 mid = new(r.X + (r.Width / 2), r.Y + (r.Height / 2));
        Raylib.DrawCircleV(mid, r.Width / 2, Shade);
        float k = r.Width * 0.2f;
        Raylib.DrawLineEx(mid - new Vector2(k, k), mid + new Vector2(k, k), 6 * _s, White);
        Raylib.DrawLineEx(mid + new Vector2(-k, k), mid + new Vector2(k, -k), 6 * _s, White);
    }

    // diagonal bands of the accent colour, laid out from the creative's seed, drifting with time
    private static void DrawPattern(AdCreative c, Rectangle area, float time)
    {
        // Seeding anew on each call repeats the same numbers, so a band keeps its width and speed
        // from frame to frame. Changing the order of the three draws below changes the layout.
        var rng = new Random(c.Pattern);
        RColor accent = Rgb(c.Accent, 46);
        float span = area.Width + area.Height;
        for (int i = 0; i < 7; i++)
        {
            float width = (0.04f + ((float)rng.NextDouble() * 0.08f)) * span;
            float speed = 0.02f + ((float)rng.NextDouble() * 0.05f);
            // The remainder wraps a band round to the left, where it starts one area height
            // outside because it slants by that much. In a 900 x 820 area, 0.5 + 10 s * 0.04 gives
            // 0.9 * 1720 - 820 = 728.
            float at = ((((float)rng.NextDouble()) + (time * speed)) % 1f * span) - area.Height;
            var a = new Vector2(area.X + at, area.Y);
            var b = new Vector2(area.X + at + area.Height, area.Y + area.Height);
            Raylib.DrawLineEx(a, b, width, accent);
        }
    }

    private void DrawPicture(AdCreative c, Rectangle box, float time)
    {
        if (Picture(c) is { } tex)
        {
            // Pulses between 0.96 and 1.04 about the box's centre; time 0 gives exactly the box.
            float k = 1f + (0.04f * MathF.Sin(time * 3f));
            var dest = new Rectangle(box.X + (box.Width * (1 - k) / 2), box.Y + (box.Height * (1 - k) / 2), box.Width * k, box.Height * k);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, White);
            return;
        }
        // a picture of its own: rings of the accent colour round a star of the foreground
        var mid = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        float rad = Math.Min(box.Width, box.Height) / 2;
        for (int i = 3; i >= 1; i--)
        {
            // Largest first, so the smaller discs stay visible: alpha 210 at full radius, then
            // 140, then 70.
            Raylib.DrawCircleV(mid, rad * i / 3f, Rgb(c.Accent, (byte)(70 * i)));
        }
        // Five equal sides look the same after 72 degrees, so the remainder covers every distinct
        // starting angle.
        Raylib.DrawPoly(mid, 5, rad * 0.45f, (time * 40f) + (c.Pattern % 72), Rgb(c.Foreground));
    }
}
