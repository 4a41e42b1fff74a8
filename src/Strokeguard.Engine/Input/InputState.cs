using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>Kinds of pointer events.</summary>
public enum PointerEventKind
{
    /// <summary>The finger (mouse button) went down.</summary>
    Down,

    /// <summary>It moved while down.</summary>
    Move,

    /// <summary>It lifted.</summary>
    Up,
}

/// <summary>One pointer event at a screen point (pixels, origin at the bottom left, y up).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>Kinds of edits of the focused text input.</summary>
public enum TextEditKind
{
    /// <summary>Characters typed or pasted.</summary>
    Type,

    /// <summary>Remove the character before the caret.</summary>
    Backspace,

    /// <summary>Remove the character after the caret.</summary>
    Delete,

    /// <summary>Caret one character left.</summary>
    Left,

    /// <summary>Caret one character right.</summary>
    Right,

    /// <summary>Caret to the start.</summary>
    Home,

    /// <summary>Caret to the end.</summary>
    End,
}

/// <summary>One edit of the focused text input, in the order the keys came.</summary>
public readonly record struct TextEdit(TextEditKind Kind, string Text = "");

/// <summary>Pointer, back key and typed text as the host fed them; the UI system consumes the events each frame.</summary>
public sealed class InputState
{
    private readonly List<PointerEvent> _events = [];
    private readonly List<TextEdit> _edits = [];

    /// <summary>Where the pointer is (pixels, bottom-left origin).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer events of this frame, in order.</summary>
    public IReadOnlyList<PointerEvent> Events => _events;

    /// <summary>Back key pressed this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Enter pressed this frame.</summary>
    public bool SubmitPressed { get; private set; }

    /// <summary>Whether several fingers count (the desktop has one either way).</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Feeds a pointer press.</summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        _events.Add(new PointerEvent(PointerEventKind.Down, position));
    }

    /// <summary>Feeds a pointer move (a drag when held).</summary>
    public void PointerMove(Vector2 position)
    {
        PointerPosition = position;
        if (PointerHeld)
        {
            _events.Add(new PointerEvent(PointerEventKind.Move, position));
        }
    }

    /// <summary>Feeds a pointer release.</summary>
    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = false;
        _events.Add(new PointerEvent(PointerEventKind.Up, position));
    }

    /// <summary>Feeds the back key.</summary>
    public void PressBack() => BackPressed = true;

    /// <summary>Edits of the focused text input this frame, in order.</summary>
    public IReadOnlyList<TextEdit> Edits => _edits;

    /// <summary>Feeds typed characters.</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        TypedText += text;
        _edits.Add(new TextEdit(TextEditKind.Type, text));
    }

    /// <summary>Feeds a backspace.</summary>
    public void PressBackspace()
    {
        Backspaces++;
        _edits.Add(new TextEdit(TextEditKind.Backspace));
    }

    /// <summary>Feeds a caret or deletion key (delete, left, right, home, end).</summary>
    public void PressEditKey(TextEditKind kind)
    {
        if (kind == TextEditKind.Type)
        {
            throw new ArgumentException("typed text comes through Type", nameof(kind));
        }
        if (kind == TextEditKind.Backspace)
        {
            PressBackspace();
            return;
        }
        _edits.Add(new TextEdit(kind));
    }

    /// <summary>Feeds enter.</summary>
    public void PressSubmit() => SubmitPressed = true;

    /// <summary>The pointer position while events of a frame are routed.</summary>
    internal void SetRoutingPosition(Vector2 p) => RoutingPosition = p;

    internal Vector2? RoutingPosition { get; private set; }

    internal void EndFrame()
    {
        _events.Clear();
        BackPressed = false;
        TypedText = "";
        Backspaces = 0;
        _edits.Clear();
        SubmitPressed = false;
        RoutingPosition = null;
    }
}

/// <summary>Input of the running engine.</summary>
public static class Input
{
    private static InputState State => Runtime.Current?.Input ?? new InputState();

    /// <summary>The pointer's screen position (pixels, bottom-left origin); inside event handlers, the event's.</summary>
    public static Vector2 PointerPosition => State.RoutingPosition ?? State.PointerPosition;

    /// <summary>Whether the pointer is down.</summary>
    public static bool PointerHeld => State.PointerHeld;

    /// <summary>Whether the back key was pressed this frame.</summary>
    public static bool BackPressed => State.BackPressed;

    /// <summary>Whether several fingers count.</summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }
}

/// <summary>The game view's size in pixels.</summary>
public static class Screen
{
    private static DeviceInfo Device => Runtime.Current?.Options.Device ?? new DeviceInfo();

    /// <summary>Width in pixels.</summary>
    public static int Width => (int)Device.ScreenSize.X;

    /// <summary>Height in pixels.</summary>
    public static int Height => (int)Device.ScreenSize.Y;
}
