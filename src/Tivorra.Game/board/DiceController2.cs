using Tivorra.Engine;

namespace Tivorra.Game.Board;

/// <summary>Sits on the dice's animation object: the end of the rolling animation calls <see cref="FinishAnim"/>.</summary>
public sealed class DiceController2 : Component
{
    /// <summary>The dice object this animation belongs to.</summary>
    public ScreenObject? mainDice;

    protected override void Awake()
    {
        base.Awake();
        var animator = GameObject.GetComponent<Animator>();
        if (animator is not null) animator.Ended += OnAnimationEnded;
    }

    private void OnAnimationEnded(string state)
    {
        if (state == GameDiceController.RollStateName) FinishAnim();
    }

    /// <summary>The animation event at the end of the roll: the main dice shows its value.</summary>
    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();
}
