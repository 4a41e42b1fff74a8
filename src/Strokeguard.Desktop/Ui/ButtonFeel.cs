using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Strokeguard.Engine;
using Transform = Strokeguard.Engine.Transform;

namespace Strokeguard.Desktop.Ui;

/// <summary>
/// How a button answers the finger, drawn only (hit areas stay put): held, it sinks onto its lip and shrinks a
/// little; clicked, it springs past its size and settles. Plain panel buttons get a darker lip under them for depth.
/// </summary>
internal sealed class ButtonFeel
{
    public const float PressedScale = 0.94f;
    public const float PulseSeconds = 0.22f;
    public const float PulseGain = 0.08f;

    private sealed class State
    {
        public int Clicks;
        public float ClickedAt = float.NegativeInfinity;
    }

    private readonly ConditionalWeakTable<Button, State> _states = [];
    private readonly Dictionary<Button, Vector2> _centres = [];
    private float _now;

    public void BeginFrame(float realTime)
    {
        _now = realTime;
        _centres.Clear();
    }

    /// <summary>The button an element belongs to: its own, or the nearest one above it inside its canvas.</summary>
    public static Button? OwnerOf(GameObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } b)
            {
                return b;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return null;
    }

    /// <summary>Scale about the button's centre for this frame (1 when at rest).</summary>
    public static float ScaleAt(bool pressed, float sinceClick)
    {
        if (pressed)
        {
            return PressedScale;
        }
        if (sinceClick is >= 0f and < PulseSeconds)
        {
            float t = sinceClick / PulseSeconds;
            // from the pressed size up past the rest size, then back: a quick spring
            return 1f + (PulseGain * MathF.Sin(MathF.PI * t) * (1f - t)) - ((1f - PressedScale) * (1f - t) * (1f - t));
        }
        return 1f;
    }

    /// <summary>
    /// Where an element of a button is drawn: its box scaled about the button's centre; the first element seen of a
    /// button (the button itself, drawn before its children) fixes the centre.
    /// </summary>
    public Rectangle Place(Button owner, Rectangle box, float canvasScale, out float scale)
    {
        State s = _states.GetOrCreateValue(owner);
        if (owner.ClickCount != s.Clicks)
        {
            s.Clicks = owner.ClickCount;
            s.ClickedAt = _now;
        }
        if (!_centres.TryGetValue(owner, out Vector2 c))
        {
            c = new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f));
            _centres[owner] = c;
        }
        bool held = owner.IsPressed && owner.Interactable;
        scale = ScaleAt(held, _now - s.ClickedAt);
        // held, the face sinks onto its lip
        float drop = held ? (Lip - HeldLip) * canvasScale : 0f;
        if (scale == 1f && drop == 0f)
        {
            return box;
        }
        return new Rectangle(c.X + ((box.X - c.X) * scale), c.Y + ((box.Y - c.Y) * scale) + drop, box.Width * scale, box.Height * scale);
    }

    private const float Lip = 10f;
    private const float HeldLip = 3f;

    /// <summary>The darker lip under a plain panel button: its face's box, lowered (window pixels, y down).</summary>
    public static Rectangle LipUnder(Rectangle face, Button b, float canvasScale) =>
        face with { Y = face.Y + ((b.IsPressed && b.Interactable ? HeldLip : Lip) * canvasScale) };
}
