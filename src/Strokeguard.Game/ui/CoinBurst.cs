using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The coin burst: while its object is active, its coins spring out from the middle of the screen and then
/// fly into the balance label. The coin manager shows and hides it.
/// </summary>
public sealed class CoinBurst : Component
{
    private const float SpreadTime = 0.3f;
    private const float FlyTime = 0.5f;

    public RectTransform[] coins = [];

    public RectTransform? target;

    public float spread = 260f;

    private float _time;
    private Vector2 _targetPos = new(900f, 1800f);
    private Canvas? _raised;
    private int _restOrder;

    /// <summary>
    /// Lifts the balance label's canvas just under the flying coins, so they land on a counter the player sees
    /// even over a dialog; <see cref="lowerTarget"/> puts it back.
    /// </summary>
    public void raiseTarget()
    {
        Canvas? own = GetComponent<Canvas>();
        Canvas? hud = target?.GetComponentInParent<Canvas>();
        if (own is null || hud is null || hud == own)
        {
            return;
        }
        if (_raised is null)
        {
            _raised = hud;
            _restOrder = hud.SortingOrder;
        }
        hud.SortingOrder = own.SortingOrder - 1;
    }

    public void lowerTarget()
    {
        if (_raised is { IsAlive: true } hud)
        {
            hud.SortingOrder = _restOrder;
        }
        _raised = null;
    }

    protected override void OnEnable()
    {
        _time = 0f;
        if (target is not null && UiLayout.CentreOf(target.GameObject) is Vector2 screen)
        {
            _targetPos = screen / Canvas.ScaleFor(new Vector2(Screen.Width, Screen.Height));
        }
        Place();
    }

    protected override void Update()
    {
        _time += Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        Rect root = Canvas.RootRect(new Vector2(Screen.Width, Screen.Height));
        Vector2 centre = root.Center;
        for (int i = 0; i < coins.Length; i++)
        {
            // each coin has its own direction and leaves a little after the one before
            float angle = (i * 2.399963f) + 0.3f;
            float reach = spread * (0.55f + (0.45f * (((i * 7) % 5) / 4f)));
            Vector2 burst = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach);
            float delay = i * 0.02f;
            float t = _time - delay;
            Vector2 p;
            float scale;
            if (t < SpreadTime)
            {
                float u = Tween.Evaluate(Ease.OutQuad, Math.Max(0f, t) / SpreadTime);
                p = Vector2.Lerp(centre, burst, u);
                scale = 0.4f + (0.6f * u);
            }
            else
            {
                float u = Tween.Evaluate(Ease.InQuad, Math.Min(1f, (t - SpreadTime) / (FlyTime - delay)));
                p = Vector2.Lerp(burst, _targetPos, u);
                scale = 1f - (0.4f * u);
            }
            RectTransform c = coins[i];
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = Vector2.Zero;
            c.AnchoredPosition = p;
            c.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
