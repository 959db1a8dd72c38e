using Tivorra.Engine;

namespace Tivorra.Game.Match;

/// <summary>
/// A seat's avatar panel: name, picture, clock, and the looks of a participant who finished (place badge,
/// crown) or departed (shrunk panel, "left" marker). <see cref="Active"/> tells whether the participant still plays.
/// </summary>
public sealed class PlayerAvatarController : Component
{
    public ScreenObject? Name;
    public ScreenObject? Avatar;
    public ScreenObject? Timer;
    public ScreenObject? leftRoomObject;
    public ScreenObject? MainObject;
    public ScreenObject? Crown;
    public ScreenObject? Position;
    /// <summary>Badges for places 1, 2, 3, 4.</summary>
    public Picture?[] PositionSprites = new Picture?[4];
    public bool Active = true;
    public bool finished;
    public AudioSource? PlayerLeftRoomAudio;
    /// <summary>The "reconnecting…" mark, shown while the seat is held for its dropped player.</summary>
    public ReconnectingMark? reconnecting;

    /// <summary>True while the panel shows its player as reconnecting.</summary>
    public bool IsReconnecting => reconnecting is { GameObject.ActiveSelf: true };

    /// <summary>The seat's player dropped; the server holds the seat for <paramref name="seconds"/> more.</summary>
    public void ShowReconnecting(float seconds)
    {
        if (!Active) return;
        reconnecting?.Show(seconds);
        Name?.SetActive(false);
    }

    /// <summary>The seat's player is back (or gone for good).</summary>
    public void HideReconnecting()
    {
        reconnecting?.Hide();
        Name?.SetActive(true);
    }

    /// <summary>The participant departed: the panel shrinks and shows the "left" marker (a finished seat keeps its look).</summary>
    public void PlayerLeftRoom()
    {
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        HideReconnecting();
        Active = false;
        SetName("");
        if (MainObject is not null) MainObject.Scale = new Vec2(MainObject.Scale.X * 0.8f, MainObject.Scale.Y * 0.8f);
        leftRoomObject?.SetActive(true);
    }

    /// <summary>Shows the badge of <paramref name="place"/> (1 to 4).</summary>
    public void setPositionSprite(int place)
    {
        if (Position is null || place < 1 || place > PositionSprites.Length) return;
        Position.SetActive(true);
        if (Position.GetComponent<Image>() is { } image) image.Sprite = PositionSprites[place - 1];
    }

    public void SetName(string text)
    {
        if (Name?.GetComponent<Label>() is { } label) label.Text = text;
    }

    public void SetAvatar(Picture? picture)
    {
        if (picture is not null && Avatar?.GetComponent<Image>() is { } image) image.Sprite = picture;
    }
}
