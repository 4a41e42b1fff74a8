/*
 * Drives an animation from one elapsed time: each Update adds the frame's time, Apply turns the
 * sum into scale, rotation and alpha, and the object is destroyed once the duration is reached.
 */
using System.Numerics;
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>The burst over a character the draw just unlocked: it swells, turns and fades, then removes itself.</summary>
public sealed class UnlockBurst : Component
{
    public float duration = 0.7f;

    public float fromScale = 0.3f;

    public float toScale = 1.6f;

    public float turn = 90f;

    private Image? _image;

    private float _t;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        // Sets the starting pose at time 0, before the first Update.
        Apply();
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        Apply();
        if (_t >= duration)
        {
            Destroy(GameObject);
        }
    }

    private void Apply()
    {
        float u = Math.Clamp(_t / duration, 0f, 1f);
        float s = fromScale + ((toScale - fromScale) * Tween.Evaluate(Ease.OutQuad, u));
        Transform.LocalScale = new Vector3(s, s, 1f);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, turn * u);
        if (_image is not null)
        {
            // Squaring keeps the image visible for longer: halfway, u is 0.5 and alpha still 0.75.
            _image.Color = _image.Color.WithAlpha(1f - (u * u));
        }
    }
}
