/*
 * Polls the profile balance in Update and eases the label's number from what it shows now to the
 * new balance, after Start has taken the first balance over without animation.
 */
using Tivorra.Engine;
using Tivorra.Game.Menu;
using Tivorra.Game.State;

namespace Tivorra.Game.Scenes.Economy;

/// <summary>Shows the profile's coins on its label, counting up or down to a new balance over half a second.</summary>
public sealed class ProfileCoinsCounter : Behaviour
{
    public const float CountSeconds = 0.5f;
    private Label? _label;
    private int _shown, _from, _to;
    private float _elapsed = CountSeconds;
    private bool _started;

    public override void Start()
    {
        _label = GameObject.GetComponent<Label>();
        _shown = _from = _to = GameManager.For(World).myPlayerData.GetCoins();
        _started = true;
        Show();
    }

    public override void Update()
    {
        if (!_started) return;
        int coins = GameManager.For(World).myPlayerData.GetCoins();
        if (coins != _to)
        {
            // A new count starts from the number on screen, so a balance that changes mid-count
            // makes no jump: going from 100 to 200, a change to 300 at 175 carries on from 175.
            _from = _shown;
            _to = coins;
            _elapsed = 0;
        }
        if (_elapsed >= CountSeconds) return;
        _elapsed = Math.Min(CountSeconds, _elapsed + World.Time.DeltaTime);
        _shown = (int)Math.Round(_from + (_to - (double)_from) * Ease.QuadOut(_elapsed / CountSeconds));
        Show();
    }

    private void Show()
    {
        if (_label is not null) _label.Text = UpdateCoinsFrameValue.Format(_shown);
    }
}
