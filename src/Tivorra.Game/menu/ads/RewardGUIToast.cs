using Tivorra.Engine;
using Tivorra.Game.Art;

namespace Tivorra.Game.Menu.Ads;

/// <summary>
/// The short message after a rewarded video: "no video" (the first two lines), "Reward complete" (with the
/// coins it paid) or "Video cancelled" (the third). It appears where it hides none of the buttons on the
/// screen and no other such message. One instance per message; each removes itself 2.5 s of real time after
/// it appeared, whatever the game's time scale.
/// </summary>
public sealed class RewardGUIToast : Behaviour
{
    public const string ObjectName = "RewardGUIToast";
    public const float LifeSeconds = 2.5f;
    public const string RewardComplete = "Reward complete";
    public const string VideoCancelled = "Video cancelled";
    public const string FailedLine1 = "No video available right now";
    public const string FailedLine2 = "Please try again in a moment";

    public ScreenObject? toast;
    public Label? toastText1, toastText2, toastText3;
    public Image? icon;

    /// <summary>What the toast says after a video that paid <paramref name="coins"/> (none: the bare "Reward complete").</summary>
    public static string RewardCompleteText(int coins)
        => coins > 0 ? RewardComplete + ": +" + Shop.ShopEntry.PriceText(coins) + " coins" : RewardComplete;

    /// <summary>A new, hidden toast under <paramref name="parent"/> (the persistent layer when null), clear of the buttons and of any still showing.</summary>
    public static RewardGUIToast Create(World world, ScreenObject? parent = null)
    {
        using var _ = world.Enter();
        parent ??= world.Scenes.PersistentRoot;
        var size = new Vec2(560, 92);
        var others = parent.Children.Where(c => c.Name == ObjectName && !c.Destroyed).Select(c => c.WorldRect).ToList();
        var root = parent.CreateChild(ObjectName, parent.WorldToLocal(ToastPlacement.FreeSpot(world, size, others)), size);
        var panel = UiKit.Panel(root, "Toast", size * 0.5f, size, new Color(24, 10, 36, 240), 26);
        panel.BorderColor = Theme.CardBorder; panel.BorderWidth = 2; panel.ShadowSize = 22; panel.ShadowColor = Theme.Shadow;
        var p = panel.GameObject;
        var badge = UiKit.Panel(p, "IconPlate", new Vec2(52, 46), new Vec2(60, 60), Theme.Accent, 30);
        badge.Ellipse = true;
        var iconObject = UiIcons.Create(badge.GameObject, "video", new Vec2(30, 30), 32, Theme.Ink);
        var t1 = UiKit.Text(p, "Text1", FailedLine1, new Vec2(98, 32), new Vec2(440, 32), 23, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        var t2 = UiKit.Text(p, "Text2", FailedLine2, new Vec2(98, 62), new Vec2(440, 28), 20, Theme.TextDim, align: TextAlign.Left, pivot: new Vec2(0, 0.5f));
        var t3 = UiKit.Text(p, "Text3", "", new Vec2(98, 46), new Vec2(440, 40), 26, Theme.Text, bold: true, TextAlign.Left, new Vec2(0, 0.5f));
        p.SetActive(false);
        var toast = root.AddComponent<RewardGUIToast>();
        toast.toast = p; toast.toastText1 = t1; toast.toastText2 = t2; toast.toastText3 = t3;
        toast.icon = iconObject.GetComponent<Image>();
        toast._plate = badge;
        return toast;
    }

    private Panel? _plate;

    /// <summary>True while the toast shows one of its messages.</summary>
    public bool IsShowing => toast is { ActiveSelf: true, Destroyed: false };

    /// <summary>The text the toast shows (its visible lines, one per line).</summary>
    public string ShownText => string.Join("\n", new[] { toastText1, toastText2, toastText3 }
        .Where(l => l is not null && l.GameObject.ActiveSelf && l.Text.Length > 0).Select(l => l!.Text));

    public void showToastFailed()
    {
        if (!Open()) return;
        toastText1?.GameObject.SetActive(true);
        toastText2?.GameObject.SetActive(true);
        toastText3?.GameObject.SetActive(false);
        if (_plate is not null) _plate.Fill = Theme.Danger;
    }

    /// <summary>The video ran to its end; <paramref name="coins"/> is what it paid (0 for a reward that is not coins).</summary>
    public void showToastRewardComplete(int coins = 0) => ShowThird(RewardCompleteText(coins), Palette.Success, "check");

    public void showToastRewardCancelled() => ShowThird(VideoCancelled, Theme.TextDim, "close");

    private void ShowThird(string text, Color plate, string glyph)
    {
        if (!Open()) return;
        toastText1?.GameObject.SetActive(false);
        toastText2?.GameObject.SetActive(false);
        if (toastText3 is not null)
        {
            toastText3.GameObject.SetActive(true);
            toastText3.Text = text;
        }
        if (_plate is not null) _plate.Fill = plate;
        if (icon is not null) icon.Sprite = Art.ArtLibrary.Icon(glyph);
    }

    private bool Open()
    {
        if (toast is null || toast.ActiveSelf) return false;
        toast.SetActive(true);
        var o = GameObject;
        o.Alpha = 0;
        var end = o.Position;
        var start = end + new Vec2(0, 24);
        Tween.Value(0, 1, 0.2f, t => { o.Alpha = t; o.Position = Vec2.Lerp(start, end, t); }, Ease.QuadOut, this);
        World.Scheduler.After(LifeSeconds, () => { if (!o.Destroyed) o.Destroy(); }, this, realtime: true);
        return true;
    }
}
