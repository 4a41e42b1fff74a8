using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The loading scene's bar: fills over a little more than the shortest wait, and holds near the end until the level loads.</summary>
public sealed class LoadingBar : Component
{
    public float seconds = 1.2f;

    private Image? _image;

    private float _elapsed;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (_image is not null)
        {
            _image.FillAmount = 0.95f * Tween.Evaluate(Ease.OutQuad, seconds > 0f ? _elapsed / seconds : 1f);
        }
    }
}
