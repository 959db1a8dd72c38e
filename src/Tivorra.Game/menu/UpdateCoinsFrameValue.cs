using System.Globalization;
using System.Text;
using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu;

/// <summary>Keeps a coins label in step with the profile's balance, looking every 0.2 s.</summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    public const float Interval = 0.2f;
    private int? _shown;

    public override void Start() => Invoke(nameof(Refresh), Interval);

    public void Refresh()
    {
        int coins = GameManager.For(World).myPlayerData.GetCoins();
        if (_shown != coins)
        {
            _shown = coins;
            if (GameObject.GetComponent<Label>() is { } label) label.Text = Format(coins);
        }
        Invoke(nameof(Refresh), Interval);
    }

    /// <summary>"0" for none; otherwise at least two digits, grouped by three from the right with single spaces: 05, 250 000, 1 000 000.</summary>
    public static string Format(int coins)
    {
        if (coins == 0) return "0";
        long value = coins;
        var digits = Math.Abs(value).ToString(CultureInfo.InvariantCulture).PadLeft(2, '0');
        var text = new StringBuilder(digits.Length + digits.Length / 3 + 1);
        if (value < 0) text.Append('-');
        for (int i = 0; i < digits.Length; i++)
        {
            if (i > 0 && (digits.Length - i) % 3 == 0) text.Append(' ');
            text.Append(digits[i]);
        }
        return text.ToString();
    }
}
