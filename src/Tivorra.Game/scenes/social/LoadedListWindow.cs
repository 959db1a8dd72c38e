using Tivorra.Engine;
using Tivorra.Game.Services;

namespace Tivorra.Game.Scenes.Social;

/// <summary>
/// A window of one of the player's own lists the server keeps (the coin history, the recent matches): a dialog with
/// a list that shows "Loading…" until the rows arrive, its empty text when there are none, and a toast when they
/// cannot be loaded. Each window gives its rows; this part holds what they share.
/// </summary>
public static class LoadedListWindow
{
    public static readonly Vec2 CardSize = new(760, 540);

    /// <summary>
    /// Opens the window <paramref name="objectName"/> over <paramref name="parent"/> (again, if it is open) and asks
    /// <paramref name="load"/> for its rows (no service: the list stays empty); <paramref name="fill"/> puts them in the list.
    /// </summary>
    public static ScreenObject Open<T>(ScreenObject parent, string objectName, string title, string listName, string emptyText, string failedText,
        Action<Action<T>, Action<BackendError>>? load, Action<ScreenObject, T> fill)
    {
        var world = parent.World;
        parent.Child(objectName)?.Destroy();
        var dialog = UiKit.Dialog(parent, objectName, title, CardSize);
        dialog.Card.StretchedDown();
        var list = SocialLooks.List(dialog.Card, listName, new Vec2(40, 96), new Vec2(CardSize.X - 80, CardSize.Y - 136), emptyText);
        var loading = SocialLooks.LoadingOf(list);
        loading?.SetActive(true);
        dialog.Show();
        if (load is null)
        {
            loading?.SetActive(false);
            return dialog.Root;
        }
        load(rows =>
        {
            if (list.Destroyed) return;
            loading?.SetActive(false);
            fill(list, rows);
        }, error =>
        {
            if (list.Destroyed) return;
            loading?.SetActive(false);
            UiKit.Toast(world, failedText);
            Debug.Log("Playfab Error: " + error.ErrorMessage);
        });
        return dialog.Root;
    }

    /// <summary>A row of such a list: a faint panel as wide as the list.</summary>
    public static ScreenObject Row(ScreenObject list, string name, float height) =>
        UiKit.Panel(list, name, Vec2.Zero, new Vec2(list.Size.X, height), new Color(255, 255, 255, 18), 14).GameObject;
}
