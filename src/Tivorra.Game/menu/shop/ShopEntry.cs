using Tivorra.Engine;
using Tivorra.Game.State;

namespace Tivorra.Game.Menu.Shop;

/// <summary>What the two kinds of shop entry share: the price, the name, the buy button and the not-enough-coins answer.</summary>
public abstract class ShopEntry : Behaviour
{
    public const string OwnedText = "Owned";
    /// <summary>What the buy button says while the backend stores a purchase.</summary>
    public const string SavingText = "Saving…";
    /// <summary>What the buy button says while the pack is for sale.</summary>
    public const string BuyText = "BUY";

    public Label? priceText;
    public Label? chatName;
    public Button? button;
    public Label? buttonText;
    public int price;
    public int index;
    /// <summary>The dialog shown when the coins do not reach the price.</summary>
    public ScreenObject? notEnoughCoinsDialog;

    /// <summary>The buy button no longer buys; it says the pack is owned (or is being saved).</summary>
    public bool IsOwned => button is { Interactable: false };
    /// <summary>True from a purchase until the backend has answered for it.</summary>
    public bool IsSaving { get; private set; }

    protected void ShowPrice() { if (priceText is not null) priceText.Text = PriceText(price); }

    /// <summary>Disables the buy button and shows "Owned".</summary>
    protected void MarkOwned()
    {
        if (button is not null) button.Interactable = false;
        if (buttonText is not null) buttonText.Text = OwnedText;
    }

    /// <summary>Runs a purchase: while the server decides it the button waits ("Saving…"), then says "Owned"; a
    /// purchase the server refused (other than for a pack owned already) leaves the pack for sale.</summary>
    protected void Purchase(Func<Action, Action<Services.BackendError>, PurchaseResult> buy)
    {
        bool answered = false;
        void Done(bool owned)
        {
            answered = true;
            if (!IsSaving || Destroyed) return;
            IsSaving = false;
            if (owned) MarkOwned();
            else ForSale();
        }
        var result = buy(() => Done(true), error => Done(error.Code == Services.WalletErrors.AlreadyOwned));
        if (result == PurchaseResult.Bought && !answered)
        {
            IsSaving = true;
            if (button is not null) button.Interactable = false;
            if (buttonText is not null) buttonText.Text = SavingText;
            return;
        }
        Answer(result);
    }

    protected void Answer(PurchaseResult result)
    {
        switch (result)
        {
            case PurchaseResult.Bought:
            case PurchaseResult.AlreadyOwned:
                MarkOwned();
                break;
            case PurchaseResult.NotEnoughCoins:
                ShowNotEnoughCoins();
                break;
        }
    }

    private void ForSale()
    {
        if (button is not null) button.Interactable = true;
        if (buttonText is not null) buttonText.Text = BuyText;
    }

    private void ShowNotEnoughCoins()
    {
        var dialog = notEnoughCoinsDialog ?? GameManager.For(World).dialog;
        if (dialog is null) { World.Log.Write("Not enough coins"); return; }
        dialog.SetActive(true);
        dialog.SetAsLastSibling();
    }

    /// <summary>A price with its digits grouped by three, the groups separated by a space: 1000 → 1 000, 250000 → 250 000.</summary>
    public static string PriceText(int amount)
    {
        var digits = Math.Abs((long)amount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var groups = new List<string>();
        for (int end = digits.Length; end > 0; end -= 3) groups.Insert(0, digits[Math.Max(0, end - 3)..end]);
        return (amount < 0 ? "-" : "") + string.Join(" ", groups);
    }

    protected static MyPlayerData Record(World world) => GameManager.For(world).myPlayerData;
}
