/*
 * Tests small scene components one at a time on objects built in code: timers that destroy or
 * hide, a rotator, and components that place canvases, particles, sprites and trails in the
 * drawing order. Most tests follow one pattern: add the component, set its fields before the first
 * frame, let the host run, then read the object's state. Time.TimeScale is what separates the
 * timers and rotators that follow game time from those that follow real time.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Level;

[Collection("engine")]
public sealed class SceneUtilityTests
{
    [Fact]
    public void DestroyOnTime_RemovesAfterRealTime_WhileGameTimeStands()
    {
        using HeadlessHost host = GameHost.Create();
        var go = new GameObject("Effect");
        DestroyOnTime d = go.AddComponent<DestroyOnTime>();
        d.time = 2f;
        d.inDependenceTimeScale = true;
        // Game time stands still from here, so only a timer that counts real time can run out. The
        // object must be there after 1.9 s and gone after 2.1 s, on either side of its 2 s.
        Time.TimeScale = 0f;
        host.RunFor(1.9f);
        Assert.False(go.IsDestroyed);
        host.RunFor(0.2f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DestroyOnTime_InGameTime_WaitsForTheClock()
    {
        using HeadlessHost host = GameHost.Create();
        var go = new GameObject("Effect");
        go.AddComponent<DestroyOnTime>().time = 1f;
        Time.TimeScale = 0f;
        // Three times the timer's length passes in real time, yet none of it may count while the
        // scale is 0.
        host.RunFor(3f);
        Assert.False(go.IsDestroyed);
        Time.TimeScale = 1f;
        // The extra 0.05 s leaves room for the timer to end on a frame a little after the full
        // second.
        host.RunFor(1.05f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void DisableOnTime_ShownAgain_WaitsItsFullTimeFromTheSecondShowing()
    {
        using HeadlessHost host = GameHost.Create();
        var go = new GameObject("Tip");
        go.AddComponent<DisableOnTime>().time = 1f;
        host.RunFor(0.5f);
        // Hiding and showing must restart the count. A timer that carried on would have reached
        // 0.5 + 0.9 = 1.4 s by the next check and hidden the object; a restarted one is at 0.9 s
        // there and at 1.05 s by the last check.
        go.SetActive(false);
        go.SetActive(true);
        host.RunFor(0.9f);
        Assert.True(go.ActiveSelf);
        host.RunFor(0.15f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Roate1_TurnsAboutZ_ByScaledOrRealTime()
    {
        using HeadlessHost host = GameHost.Create();
        var scaled = new GameObject("Scaled");
        scaled.AddComponent<Roate1>();
        var real = new GameObject("Real");
        real.AddComponent<Roate1>().useUnscaledTime = true;
        // One frame runs at normal speed before the start angles are read, so only the 15 frames
        // that follow are measured.
        host.Step();
        float s0 = scaled.Transform.LocalEulerAngles.Z, r0 = real.Transform.LocalEulerAngles.Z;
        Time.TimeScale = 0.5f;
        host.Step(15);
        // Both turn in the negative direction about Z. At half speed the scaled object covers 30
        // degrees while the other, blind to the scale, covers 60 in the same frames.
        Assert.Equal(s0 - 30f, scaled.Transform.LocalEulerAngles.Z, 0.1f);
        Assert.Equal(r0 - 60f, real.Transform.LocalEulerAngles.Z, 0.1f);
    }

    [Fact]
    public void CanvasLayerWithCanvas_OnObjectWithoutCanvas_DrawsOneAboveTheBase_AndStillTakesTouches()
    {
        using HeadlessHost host = GameHost.Create();
        var root = new GameObject("Base");
        Canvas baseCanvas = root.AddComponent<Canvas>();
        baseCanvas.SortingOrder = 10;
        baseCanvas.SortingLayerName = "Popup";
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform);
        panel.AddComponent<RectTransform>().StretchFull();
        CanvasLayerWithCanvas layer = panel.AddComponent<CanvasLayerWithCanvas>();
        // The panel has no canvas of its own; the component has to add one during the first Step,
        // using this reference.
        layer.baseCanvas = baseCanvas;
        var button = new GameObject("Press");
        button.Transform.SetParent(panel.Transform);
        button.AddComponent<RectTransform>().StretchFull();
        button.AddComponent<Image>();
        Button b = button.AddComponent<Button>();
        host.Step();
        Canvas own = Assert.IsType<Canvas>(panel.GetComponent<Canvas>());
        // One above the base canvas's order of 10, on the same sorting layer. OverrideSorting must
        // be on for the nested canvas to use its own order and not its parent's.
        Assert.Equal(11, own.SortingOrder);
        Assert.Equal("Popup", own.SortingLayerName);
        Assert.True(own.OverrideSorting);
        // Press and release fall in separate frames at the same point. The button lies under the
        // newly made canvas, so a counted click shows that this canvas takes pointer input too.
        host.PointerDown(new Vector2(540, 960));
        host.Step();
        host.PointerUp(new Vector2(540, 960));
        host.Step();
        Assert.Equal(1, b.ClickCount);
    }

    [Fact]
    public void LayerComponents_PutParticlesSpritesAndTrailsAboveTheBaseCanvas()
    {
        using HeadlessHost host = GameHost.Create();
        var root = new GameObject("Base");
        Canvas baseCanvas = root.AddComponent<Canvas>();
        baseCanvas.SortingOrder = 5;
        baseCanvas.SortingLayerName = "UI";
        var fx = new GameObject("Fx");
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        ParticalLayerWithCanvas pl = fx.AddComponent<ParticalLayerWithCanvas>();
        pl.baseCanvas = baseCanvas;
        pl.order = 3;
        var icon = new GameObject("Icon");
        SpriteRenderer sr = icon.AddComponent<SpriteRenderer>();
        icon.AddComponent<SpriteLayerWithCanvas>().baseCanvas = baseCanvas;
        var streak = new GameObject("Streak");
        TrailRenderer tr = streak.AddComponent<TrailRenderer>();
        TrailLayer tl = streak.AddComponent<TrailLayer>();
        tl.layerName = "Effects";
        tl.sortingOrder = 7;
        // This object has no particle system for the component to sort. Nothing is asserted about
        // it; it only goes through the same Step as the others.
        var nothing = new GameObject("Nothing");
        nothing.AddComponent<ParticalLayerWithCanvas>().baseCanvas = baseCanvas;
        host.Step();
        // The particles get the base order plus their own, 5 + 3 = 8, and the sprite, whose order
        // is left at its default, gets 5 + 1 = 6. The trail has no base canvas and takes its 7 and
        // its layer name as given.
        Assert.Equal((8, "UI"), (ps.SortingOrder, ps.SortingLayerName));
        Assert.Equal((6, "UI"), (sr.SortingOrder, sr.SortingLayerName));
        Assert.Equal((7, "Effects"), (tr.SortingOrder, tr.SortingLayerName));
    }

    [Fact]
    public void TagLayer_LayersExistInTheLayerTable()
    {
        using HeadlessHost host = GameHost.Create();
        foreach (string layer in new[] { TagLayer.LAYER_DEFAULT, TagLayer.LAYER_BODY, TagLayer.LAYER_DRAW, TagLayer.LAYER_NODRAW,
            TagLayer.LAYER_MAN, TagLayer.LAYER_ENEMY, TagLayer.LAYER_GIRL })
        {
            // A negative number counts as a name missing from the table, and the name is passed as
            // the message so that a failure tells which layer it was.
            Assert.True(LayerMask.NameToLayer(layer) >= 0, layer);
        }
    }
}
