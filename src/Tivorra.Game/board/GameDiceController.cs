using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Board;

/// <summary>
/// A seat's dice: rolled by the local player's tap, by a bot with a prepared value, or replayed from another
/// device. Every roll plays the rolling animation; its end shows the face and hands the value to the board.
/// </summary>
public sealed class GameDiceController : Behaviour
{
    /// <summary>The rolling animation's state on <see cref="diceAnim"/>.</summary>
    public const string RollStateName = "RollDiceAnimation";

    // The vibration switch in the preferences store; 1 = off. Replace with StaticStrings.VibrationsKey once it exists.
    private const string VibrationsKey = "EnableVibrations";

    /// <summary>Faces; value v shows entry v - 1.</summary>
    public Picture?[] diceValueSprites = new Picture?[6];
    /// <summary>Arrow that invites the local player to tap the dice.</summary>
    public ScreenObject? arrowObject;
    /// <summary>Shows the face of the last value (carries an image).</summary>
    public ScreenObject? diceValueObject;
    /// <summary>The rolling animation (carries an animator with the state "RollDiceAnimation").</summary>
    public ScreenObject? diceAnim;
    /// <summary>This is the dice at the local player's seat.</summary>
    public bool isMyDice;
    /// <summary>The object that carries the board controller.</summary>
    public ScreenObject? LudoController;
    public LudoGameController? controller;
    /// <summary>Passed on to the board after a roll; the board does not depend on it.</summary>
    public int player = 1;
    private Button? button;
    /// <summary>Shadow that greys the dice out while it is not this seat's turn to roll.</summary>
    public ScreenObject? notInteractable;
    private int steps;
    private AudioSource? _rollSound;

    /// <summary>The rolling animation is playing.</summary>
    public bool Rolling => diceAnim is { ActiveSelf: true };
    /// <summary>The value of the last roll.</summary>
    public int Steps => steps;
    /// <summary>The dice's own button; tapping it rolls.</summary>
    public Button? Button => button;

    public override void Start()
    {
        button = GameObject.GetComponent<Button>();
        controller = LudoController?.GetComponent<LudoGameController>();
        _rollSound = GameObject.GetComponent<AudioSource>();
        if (button is not null)
        {
            button.Interactable = false;
            button.AddListener(RollDice);
        }
    }

    private IMatchScreen? MatchScreen => controller?.MatchScreen;

    /// <summary>The local player asked the server for a roll and its value has not come yet.</summary>
    public bool AwaitingServerRoll { get; private set; }
    private double _askedAt;

    /// <summary>
    /// The local player's roll: random (or the rewarded first six), animated, then announced. Where the server draws
    /// the dice, the tap only asks for the roll (for the six, when the video won one) and the value comes back
    /// (<see cref="ServerRolled"/>); should it never come, the clock runs again after a turn's time, so the turn can end.
    /// </summary>
    public void RollDice()
    {
        if (!isMyDice || controller is null) return;
        controller.nextShotPossible = false;
        if (button is not null) button.Interactable = false;
        arrowObject?.SetActive(false);
        MatchScreen?.PauseTimers();
        var gm = GameManager.Instance;
        if (World.TryGet<IRoomEvents>() is { Refereed: true })
        {
            _askedAt = World.Time.Now;
            // Asking for a 6 claims the six won with the video; the server grants it only when the player has one.
            AwaitingServerRoll = true;
            BoardMessages.Raise(World, EnumGame.DiceRoll, BoardMessages.DiceRoll(gm.sixInFirstRollEnabled ? 6 : 0, controller.CurrentPlayerIndex));
            gm.sixInFirstRollEnabled = false;
            return;
        }
        int value;
        if (gm.sixInFirstRollEnabled)
        {
            value = 6;
            gm.sixInFirstRollEnabled = false;
        }
        else value = World.Random.Range(1, 7);
        RollDiceStart(value);
        BoardMessages.Raise(World, EnumGame.DiceRoll, BoardMessages.DiceRoll(value, controller.CurrentPlayerIndex));
    }

    /// <summary>The server's value for the local player's roll request: the roll runs as if drawn here.</summary>
    public void ServerRolled(int value)
    {
        AwaitingServerRoll = false;
        RollDiceStart(value);
    }

    public override void Update()
    {
        if (!AwaitingServerRoll || World.Time.Now - _askedAt <= GameManager.Instance.playerTime) return;
        AwaitingServerRoll = false;
        MatchScreen?.restartTimer();
    }

    /// <summary>A bot's roll with a prepared value; nothing is sent.</summary>
    public void RollDiceBot(int value)
    {
        if (controller is not null) controller.nextShotPossible = false;
        MatchScreen?.PauseTimers();
        RollDiceStart(value);
    }

    /// <summary>Starts the rolling animation for a known value.</summary>
    public void RollDiceStart(int value)
    {
        _rollSound?.Play();
        steps = value;
        diceValueObject?.SetActive(false);
        if (diceAnim is null)
        {
            SetDiceValue();
            return;
        }
        diceAnim.SetActive(true);
        var animator = diceAnim.GetComponent<Animator>();
        if (animator is null || !animator.HasState(RollStateName)) SetDiceValue();
        else animator.Play(RollStateName);
    }

    /// <summary>Shows the face of <paramref name="value"/> at once, with no animation and nothing handed on.</summary>
    public void ShowFace(int value)
    {
        steps = value;
        if (value >= 1 && value <= diceValueSprites.Length && diceValueObject?.GetComponent<Image>() is { } face)
            face.Sprite = diceValueSprites[value - 1];
        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
    }

    /// <summary>End of the rolling animation: shows the face and hands the value on.</summary>
    public void SetDiceValue()
    {
        if (steps >= 1 && steps <= diceValueSprites.Length && diceValueObject?.GetComponent<Image>() is { } face)
            face.Sprite = diceValueSprites[steps - 1];
        diceValueObject?.SetActive(true);
        diceAnim?.SetActive(false);
        MatchScreen?.restartTimer();
        if (controller is null) return;
        controller.RaiseRollShown(this, steps);
        // The local seat's dice and a bot's dice run the roll on; a replayed roll only shows its face.
        if (isMyDice || GameManager.Instance.currentPlayer?.isBot == true) controller.HighlightPawnsToMove(player, steps);
    }

    /// <summary>This seat may roll now: a bot's roll is scheduled; the local player is told and may tap.</summary>
    public void EnableShot()
    {
        var gm = GameManager.Instance;
        if (gm.currentPlayer?.isBot == true)
        {
            gm.miniGame?.BotTurn(false);
            notInteractable?.SetActive(false);
            return;
        }
        if (World.Prefs.GetInt(VibrationsKey, 0) == 0) World.Platform.Vibrate();
        MatchScreen?.PlayMyTurnSound();
        notInteractable?.SetActive(false);
        if (button is not null) button.Interactable = true;
        arrowObject?.SetActive(true);
    }

    /// <summary>This seat may no longer roll.</summary>
    public void DisableShot()
    {
        AwaitingServerRoll = false;
        notInteractable?.SetActive(true);
        if (button is not null) button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow() => notInteractable?.SetActive(true);
    public void DisableDiceShadow() => notInteractable?.SetActive(false);
}
