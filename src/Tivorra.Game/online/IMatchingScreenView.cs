using Tivorra.Engine;

namespace Tivorra.Game.Online;

/// <summary>What the matching screen's controller (<see cref="ControlAvatars"/>) shows through the screen the scene design built.</summary>
public interface IMatchingScreenView
{
    /// <summary>The screen's object.</summary>
    ScreenObject GameObject { get; }
    bool Destroyed { get; }

    void Prepare(bool privateCreator, int requiredPlayers);
    void ShowRoomCode(string code);
    void ShowSeat(int index, Picture? avatar);
    void ClearSeat(int index, bool privateCreator);
    void ShowCancelButton();
    void SetStartPressable(bool pressable);
    void ShowJoinFailed();
    void showLongTimeMessage();
    void hideLongTimeMessage();
    void Close();
}
