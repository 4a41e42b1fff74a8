using Strokeguard.Engine;

namespace Strokeguard.Game;

/// <summary>What the character tiles and dialogs share: the character's picture "ManUI/" + id.</summary>
internal static class BrushTiles
{
    public static void ShowPicture(Image? picture, string id)
    {
        if (picture is null)
        {
            return;
        }
        picture.GameObject.SetActive(true);
        picture.Sprite = Resources.Load<Sprite>("ManUI/" + id);
    }
}
