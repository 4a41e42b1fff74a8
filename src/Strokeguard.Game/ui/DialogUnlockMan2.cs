namespace Strokeguard.Game;

/// <summary>Confirms a claimed progress character and shows it; closed by its button or the back key.</summary>
public sealed class DialogUnlockMan2 : Dialog
{
    public Engine.Image? shortcut;

    public string manID = "";

    protected override void Start()
    {
        base.Start();
        BrushTiles.ShowPicture(shortcut, manID);
    }
}
