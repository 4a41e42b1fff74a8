using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>Turns the mouse and keyboard into the engine's pointer, back key and typed text, once a frame.</summary>
internal sealed class InputPump : IDisposable
{
    // raylib queues at most 16 of each a frame
    private const int MostCharsPerFrame = 16;
    private const int MostKeysPerFrame = 16;

    private static readonly (KeyboardKey Key, TextEditKind Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, TextEditKind.Backspace),
        (KeyboardKey.Delete, TextEditKind.Delete),
        (KeyboardKey.Left, TextEditKind.Left),
        (KeyboardKey.Right, TextEditKind.Right),
        (KeyboardKey.Home, TextEditKind.Home),
        (KeyboardKey.End, TextEditKind.End),
    ];

    private readonly List<KeyboardKey> _pressed = [];
    private readonly RawClicks? _raw = RawClicks.Open();
    private bool _rawPress;
    private bool _tapped;
    private bool _ctrlDown;
    private bool _shiftDown;
    private bool _held;
    private bool _wasDown;
    private Vector2 _last = new(float.NaN);

    /// <summary>The button went down since the last frame: seen down now, or pressed and let go in between.</summary>
    public bool Pressed(bool down) => (down && !_wasDown) || _tapped;

    public void Dispose() => _raw?.Dispose();

    /// <summary>A frame whose input goes elsewhere (an ad on screen): a held pointer is let go, the keys and text are dropped.</summary>
    public void Idle(InputState input, bool down)
    {
        if (_held)
        {
            input.PointerUp(_last);
            _held = false;
        }
        _wasDown = down;
        while (Raylib.GetCharPressed() != 0)
        {
        }
        NoteModifiers();
    }

    public void Pump(InputState input, GameView view)
    {
        Vector2 window = Raylib.GetMousePosition();
        Vector2 screen = view.WindowToScreen(window);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // press and release come from the change of state seen each frame; a press and release within one poll
        // leave no state behind, and come from the X server's own events (ReadFrame)
        if (down && !_wasDown && view.Contains(window))
        {
            // a press on a bar beside the view is no touch at all, even if it is dragged onto the view
            input.PointerDown(screen);
            _held = true;
        }
        else if (screen != _last)
        {
            input.PointerMove(screen);
        }
        if (!down && _held)
        {
            input.PointerUp(screen);
            _held = false;
        }
        if (_tapped && !down && view.Contains(window))
        {
            input.PointerDown(screen);
            input.PointerUp(screen);
        }
        _wasDown = down;
        _last = screen;

        if (WasPressed(KeyboardKey.Escape))
        {
            input.PressBack();
        }
        PumpText(input);
    }

    /// <summary>
    /// Takes this frame's key presses from raylib's queue, in the order they came, and the button's presses from the X
    /// server. Call once a frame, before the rest: a key or button pressed and let go within one frame (a quick tap,
    /// a burst of keys) leaves no state behind.
    /// </summary>
    public void ReadFrame()
    {
        _pressed.Clear();
        for (int i = 0; i < MostKeysPerFrame; i++)
        {
            int key = Raylib.GetKeyPressed();
            if (key == 0)
            {
                break;
            }
            _pressed.Add((KeyboardKey)key);
        }
        IReadOnlyList<bool> raw = _raw?.Drain() ?? [];
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        _tapped = false;
        if (down || _wasDown || !Raylib.IsCursorOnScreen())
        {
            // raylib saw this one (or it was over another window)
            _rawPress = false;
            return;
        }
        foreach (bool press in raw)
        {
            // a release may come a frame after its press: the press arrived after raylib's last look
            _tapped |= !press && _rawPress;
            _rawPress = press;
        }
    }

    /// <summary>Whether the key went down this frame (from <see cref="ReadFrame"/>).</summary>
    public bool WasPressed(KeyboardKey key) => _pressed.Contains(key);

    private void PumpText(InputState input)
    {
        // held down: the system's key repeat, one step a frame at most; a key held was pressed before those of this
        // frame's queue, so its repeats go first (the last ones of a key let go must not land after a paste that followed)
        foreach ((KeyboardKey key, TextEditKind edit) in EditKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                input.PressEditKey(edit);
            }
        }
        for (int i = 0; i < MostCharsPerFrame; i++)
        {
            int cp = Raylib.GetCharPressed();
            if (cp == 0)
            {
                break;
            }
            if (cp >= 32 && cp <= 0x10FFFF && cp is not (>= 0xD800 and <= 0xDFFF))
            {
                input.Type(char.ConvertFromUtf32(cp));
            }
        }
        // a modifier counts from its press on, or when it was already down: Ctrl+V sent in one burst is
        // over before the frame ends, so the end-of-frame key state alone would miss it
        bool ctrl = _ctrlDown;
        bool shift = _shiftDown;
        foreach (KeyboardKey key in _pressed)
        {
            ctrl |= key is KeyboardKey.LeftControl or KeyboardKey.RightControl;
            shift |= key is KeyboardKey.LeftShift or KeyboardKey.RightShift;
            if ((ctrl && key == KeyboardKey.V) || (shift && key == KeyboardKey.Insert))
            {
                Paste(input);
            }
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                input.PressSubmit();
            }
            else if (EditOf(key) is { } edit)
            {
                input.PressEditKey(edit);
            }
        }
        NoteModifiers();
    }

    private void NoteModifiers()
    {
        _ctrlDown = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        _shiftDown = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
    }

    private static TextEditKind? EditOf(KeyboardKey key)
    {
        foreach ((KeyboardKey k, TextEditKind edit) in EditKeys)
        {
            if (k == key)
            {
                return edit;
            }
        }
        return null;
    }

    /// <summary>
    /// The clipboard's first line that holds anything, typed at the caret (the field drops what it does not take):
    /// a one-line field takes a name copied with its line break, and never glues several lines into one.
    /// </summary>
    internal static void Paste(InputState input)
    {
        string line = FirstLine(Raylib.GetClipboardText_() ?? "");
        if (line.Length > 0)
        {
            input.Type(line);
        }
    }

    internal static string FirstLine(string clip)
    {
        // line by line, stopping at the first that holds anything
        var kept = new System.Text.StringBuilder();
        foreach (ReadOnlySpan<char> line in clip.AsSpan().EnumerateLines())
        {
            kept.Clear();
            foreach (char ch in line)
            {
                if (!char.IsControl(ch))
                {
                    kept.Append(ch);
                }
            }
            string text = kept.ToString();
            if (!string.IsNullOrWhiteSpace(text))
            {
                return text;
            }
        }
        return "";
    }
}
