using System.Numerics;
using Raylib_cs;
using Strokeguard.Engine;

namespace Strokeguard.Desktop;

/// <summary>Turns the mouse and keyboard into the engine's pointer, back key and typed text, once a frame.</summary>
internal sealed class InputPump
{
    private const int MostCharsPerFrame = 16;

    private static readonly (KeyboardKey Key, TextEditKind Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, TextEditKind.Backspace),
        (KeyboardKey.Delete, TextEditKind.Delete),
        (KeyboardKey.Left, TextEditKind.Left),
        (KeyboardKey.Right, TextEditKind.Right),
        (KeyboardKey.Home, TextEditKind.Home),
        (KeyboardKey.End, TextEditKind.End),
    ];

    private bool _held;
    private bool _wasDown;
    private Vector2 _last = new(float.NaN);

    /// <summary>The button was down at the last pump or idle frame.</summary>
    public bool WasDown => _wasDown;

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
    }

    public void Pump(InputState input, GameView view)
    {
        Vector2 window = Raylib.GetMousePosition();
        Vector2 screen = view.WindowToScreen(window);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        // press and release come from the change of state seen each frame (raylib keeps no event queue, so a press
        // and release within one poll leave no trace at all; at 60 frames a second a real click spans frames)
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
        _wasDown = down;
        _last = screen;

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressBack();
        }
        PumpText(input);
    }

    private static void PumpText(InputState input)
    {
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
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((ctrl && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
        {
            Paste(input);
        }
        foreach ((KeyboardKey key, TextEditKind edit) in EditKeys)
        {
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key))
            {
                input.PressEditKey(edit);
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            input.PressSubmit();
        }
    }

    /// <summary>The clipboard's text as one line, typed at the caret (the field drops what it does not take).</summary>
    internal static void Paste(InputState input)
    {
        string clip = Raylib.GetClipboardText_() ?? "";
        string line = new([.. clip.Where(ch => !char.IsControl(ch))]);
        if (line.Length > 0)
        {
            input.Type(line);
        }
    }
}
