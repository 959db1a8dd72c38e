using Tivorra.Engine;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Settings;

/// <summary>The avatar grid sits in the middle of its area when its rows are few, and fills the area (scrolling) when they are many.</summary>
public sealed class ProfileEditorLayoutTests
{
    private const float AreaTop = 140, AreaHeight = 448;

    [Theory]
    [InlineData(4, 1)]
    [InlineData(18, 3)]
    [InlineData(24, 4)]
    [InlineData(40, 7)]
    public void The_grid_is_centred_in_its_area_and_its_caption_stays_just_above(int avatars, int rows)
    {
        using var w = new SettingsWorld();
        StaticGameVariablesController.Create(w.World, Enumerable.Range(0, avatars).Select(i => new Picture("avatar" + i, 2, 2)).ToArray(), Array.Empty<Picture>());
        var editor = ProfileEditor.Open(w.Root);
        w.Settle();

        var scroll = editor.gridView!.Parent!;
        var caption = editor.GameObject.Find("GridCaption")!;
        float rowsHeight = rows * 92 + (rows - 1) * 14 + 2 * 12;
        float shown = Math.Min(AreaHeight, rowsHeight);
        Assert.Equal(shown, scroll.Size.Y, 0.5f);
        float above = scroll.Position.Y - AreaTop, below = AreaTop + AreaHeight - (scroll.Position.Y + scroll.Size.Y);
        Assert.Equal(above, below, 0.5f);
        Assert.True(above >= 0);
        Assert.Equal(scroll.Position.Y - 24, caption.Position.Y, 0.5f);
        Assert.Equal(rowsHeight > AreaHeight, scroll.GetComponent<ScrollView>()!.MaxOffset > 0);

        // Every button is where a tap finds it, the first time the editor shows.
        var last = editor.gridView.Children[^1];
        if (rowsHeight <= AreaHeight) Assert.Same(last, w.World.Input.HitTest(last.WorldCenter)?.GameObject);
    }
}
