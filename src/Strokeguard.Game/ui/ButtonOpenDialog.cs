namespace Strokeguard.Game;

/// <summary>Opens a dialog of its kind; by default in place of the current one.</summary>
public sealed class ButtonOpenDialog : ButtonBase
{
    public DialogType type;

    public DialogShow showType = DialogShow.REPLACE_CURRENT;

    public string from = "";

    /// <summary>The data files' name of <see cref="type"/>: there "type" names the component itself.</summary>
    public DialogType dialogType
    {
        get => type;
        set => type = value;
    }

    public override void OnClick() => DialogController.instance?.ShowDialog(type, showType, from);
}
