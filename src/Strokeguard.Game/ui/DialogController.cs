/*
 * Tracks pop-up windows through two pieces of shared state: the current dialog, which may be null,
 * and the stack of open ones. A request by type clones a template, and the chosen option then
 * decides whether the current dialog is hidden, replaced, covered or left alone. A dialog that
 * gets through is subscribed to, pushed and shown. When it closes, its onDialogClosed event leads
 * back here, where it is popped and the one beneath is shown again.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>
/// The one manager of dialogs: clones them from <see cref="baseDialogs"/> by <see cref="DialogType"/>,
/// keeps the open ones on a stack, reveals the one beneath when the top one closes, and drops them all on a scene load.
/// </summary>
public sealed class DialogController : Component
{
    public static DialogController? instance { get; set; }

    public Dialog? current;

    public Dialog?[] baseDialogs = [];

    public Action? onDialogsOpened;

    public Action? onDialogsClosed;

    public Stack<Dialog> dialogs = new();

    static DialogController() => StaticState.Register(() => instance = null);

    protected override void Awake()
    {
        instance = this;
        dialogs = new Stack<Dialog>();
        SceneManager.Instance.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (Runtime.Current is { } runtime)
        {
            runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        }
        // Only the registered controller clears the reference, so destroying an older one later
        // leaves its successor in place.
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowDialog(DialogType type) => ShowDialog(type, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, "");

    public void ShowDialog(DialogType type, DialogShow option, string from)
    {
        if (current is not null && current.dialogType == type)
        {
            return;
        }
        Dialog? dialog = GetDialog(type, from);
        if (dialog is not null)
        {
            ShowDialog(dialog, option);
        }
    }

    public Dialog? GetDialog(DialogType type, string from)
    {
        int index = (int)type;
        Dialog? template = index >= 0 && index < baseDialogs.Length ? baseDialogs[index] : null;
        if (template is null)
        {
            Log.Error($"wfn no dialog template for {type}");
            return null;
        }
        // Type and tag are written on the template before cloning, because nothing sets them on
        // the clone afterwards.
        template.dialogType = type;
        template.from = from ?? "";
        GameObject clone = Instantiate(template.GameObject, Transform.Position, Transform.Rotation, null);
        return clone.GetComponent<Dialog>();
    }

    public void ShowDialog(Dialog dialog, DialogShow option)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (current is not null && current.dialogType == dialog.dialogType)
        {
            Destroy(dialog.GameObject);
            return;
        }
        if (current is not null)
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    Destroy(dialog.GameObject);
                    return;
                case DialogShow.REPLACE_CURRENT:
                    // The order must be copied before Close, whose event runs OnOneDialogClosed
                    // and sets current to null.
                    dialog.SortingOrder = current.SortingOrder;
                    current.Close();
                    break;
                case DialogShow.STACK:
                    current.Hide();
                    break;
                case DialogShow.OVER_CURRENT:
                    // Ten above the current dialog, so 20 gives 30; the current one stays visible
                    // underneath.
                    dialog.SortingOrder = current.SortingOrder + 10;
                    break;
                case DialogShow.SHOW_PREVIOUS:
                    ShowPrevious(dialog);
                    return;
            }
        }
        else if (option == DialogShow.SHOW_PREVIOUS)
        {
            ShowPrevious(dialog);
            return;
        }
        current = dialog;
        dialog.onDialogOpened += OnOneDialogOpened;
        dialog.onDialogClosed += OnOneDialogClosed;
        dialogs.Push(dialog);
        dialog.Show();
        onDialogsOpened?.Invoke();
    }

    /// <summary>
    /// Shows a dialog without pushing or subscribing again: one revealed after a close is still on
    /// the stack with its handlers attached.
    /// </summary>
    private void ShowPrevious(Dialog dialog)
    {
        current = dialog;
        dialog.Show();
        onDialogsOpened?.Invoke();
    }

    public void CloseCurrentDialog() => current?.Close();

    public void CloseDialog(DialogType type)
    {
        if (current is not null && current.dialogType == type)
        {
            current.Close();
        }
    }

    public bool IsDialogShowing() => current is not null;

    public bool IsDialogShowing(DialogType type) => current is not null && current.dialogType == type;

    public bool isTopDialog(DialogType type) => IsDialogShowing(type);

    public void closeAll()
    {
        // Clearing current first makes OnOneDialogClosed return early for each dialog closed
        // below. Otherwise it would pop a second entry and reveal a dialog in the middle of the
        // loop.
        current = null;
        while (dialogs.Count > 0)
        {
            dialogs.Pop().Close();
        }
        onDialogsClosed?.Invoke();
    }

    /// <summary>
    /// Empties the stack without hide clips, sounds or close events, unlike closeAll; dialogs that
    /// are no longer alive are just dropped.
    /// </summary>
    private void forceClear()
    {
        current = null;
        while (dialogs.Count > 0)
        {
            Dialog d = dialogs.Pop();
            if (d.IsAlive)
            {
                Destroy(d.GameObject);
            }
        }
    }

    private void OnOneDialogOpened(Dialog dialog)
    {
    }

    private void OnOneDialogClosed(Dialog dialog)
    {
        // Close can raise its event more than once for a dialog, and only the current one may be
        // popped, or another dialog would lose its entry.
        if (dialog != current)
        {
            return;
        }
        // Must be null before ShowDialog below, which destroys a dialog of the same type as the
        // current one.
        current = null;
        dialogs.Pop();
        if (dialogs.Count == 0)
        {
            onDialogsClosed?.Invoke();
        }
        else
        {
            ShowDialog(dialogs.Peek(), DialogShow.SHOW_PREVIOUS);
        }
    }

    private void OnSceneLoaded(string scene)
    {
        forceClear();
        Time.TimeScale = 1f;
    }
}
