using System.Numerics;

namespace Strokeguard.Engine;

/// <summary>A control that receives pointer events routed by the UI system.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down on this control.</summary>
    void OnPointerDown(Vector2 screen);

    /// <summary>The pointer moved while held after going down here.</summary>
    void OnDrag(Vector2 screen);

    /// <summary>The pointer lifted after going down here; <paramref name="inside"/> when over this control.</summary>
    void OnPointerUp(Vector2 screen, bool inside);
}

/// <summary>A button: a click is a press and a release over it while interactable.</summary>
public sealed class Button : Component, IPointerHandler
{
    /// <summary>Raised on click.</summary>
    public UiEvent OnClick { get; set; } = new();

    /// <summary>Whether it responds.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the pointer is held on it (the renderer darkens it).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Clicks so far (tests and feedback read it).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Raised for any click of any button (sound feedback hooks here).</summary>
    public static event Action<Button>? AnyClick;

    /// <summary>Interactable, active, and in no canvas group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && UiSystem.GroupsAllowInteraction(GameObject);

    /// <summary>Clicks the button as a finger would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable)
        {
            return;
        }
        ClickCount++;
        try
        {
            AnyClick?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"Button click listener failed: {e}");
        }
        OnClick.Invoke();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => IsPressed = false;

    void IPointerHandler.OnPointerDown(Vector2 screen) => IsPressed = Interactable;

    void IPointerHandler.OnDrag(Vector2 screen)
    {
    }

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside)
    {
        IsPressed = false;
        if (inside)
        {
            Click();
        }
    }

    internal static void ResetStatics() => AnyClick = null;
}

/// <summary>A surface that passes pointer down, drag and up to its bindings (a full-screen input area).</summary>
public sealed class PointerSurface : Component, IPointerHandler
{
    /// <summary>Pointer down.</summary>
    public UiEvent OnDown { get; set; } = new();

    /// <summary>Every pointer move while held.</summary>
    public UiEvent OnDragged { get; set; } = new();

    /// <summary>Pointer up.</summary>
    public UiEvent OnUp { get; set; } = new();

    void IPointerHandler.OnPointerDown(Vector2 screen) => OnDown.Invoke();

    void IPointerHandler.OnDrag(Vector2 screen) => OnDragged.Invoke();

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside) => OnUp.Invoke();
}

/// <summary>A single-line text input; focused by a press, fed typed characters.</summary>
public sealed class InputField : Component, IPointerHandler
{
    /// <summary>The text typed.</summary>
    public string Text { get; set; } = "";

    /// <summary>Hint shown while empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Most characters (0: no limit).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether to show dots instead of the text.</summary>
    public bool Password { get; set; }

    /// <summary>Whether it has the keyboard.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Raised when the text changes.</summary>
    public UiEvent OnValueChanged { get; set; } = new();

    /// <summary>Raised when editing ends (enter or focus lost).</summary>
    public UiEvent OnEndEdit { get; set; } = new();

    /// <summary>Appends typed characters within the limit.</summary>
    public void TypeText(string s)
    {
        if (string.IsNullOrEmpty(s))
        {
            return;
        }
        string t = Text + s.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (CharacterLimit > 0 && t.Length > CharacterLimit)
        {
            // never keep half of a surrogate pair
            int keep = char.IsHighSurrogate(t[CharacterLimit - 1]) ? CharacterLimit - 1 : CharacterLimit;
            t = t[..keep];
        }
        if (t != Text)
        {
            Text = t;
            OnValueChanged.Invoke();
        }
    }

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (Text.Length > 0)
        {
            Text = Text[..^(char.IsLowSurrogate(Text[^1]) && Text.Length > 1 ? 2 : 1)];
            OnValueChanged.Invoke();
        }
    }

    void IPointerHandler.OnPointerDown(Vector2 screen)
    {
    }

    void IPointerHandler.OnDrag(Vector2 screen)
    {
    }

    void IPointerHandler.OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside)
        {
            GameObject.Runtime?.Ui.Focus(this);
        }
    }
}
