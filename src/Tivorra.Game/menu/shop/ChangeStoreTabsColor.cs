using Tivorra.Engine;

namespace Tivorra.Game.Menu.Shop;

/// <summary>The shop's tab highlight: the selected tab darkened, the others in their normal colour.</summary>
public sealed class ChangeStoreTabsColor : Behaviour
{
    public const int InitialTab = 2;

    /// <summary>The tabs' pictures, in tab order.</summary>
    public Panel[] tabs = Array.Empty<Panel>();
    public Color normalColor;
    public Color otherColor = new(0, 0, 0, 150);
    /// <summary>Raised with the tab chosen.</summary>
    public event Action<int>? TabSelected;
    public int Selected { get; private set; } = -1;

    public override void Start()
    {
        if (tabs.Length > InitialTab) normalColor = tabs[InitialTab].Fill;
        if (Selected < 0) SetSelectectedTab(InitialTab);
    }

    /// <summary>Selects tab <paramref name="index"/>.</summary>
    public void SetSelectectedTab(int index)
    {
        if (tabs.Length > InitialTab && Selected < 0) normalColor = tabs[InitialTab].Fill;
        Selected = index;
        for (int i = 0; i < tabs.Length; i++) tabs[i].Fill = i == index ? otherColor : normalColor;
        TabSelected?.Invoke(index);
    }
}
