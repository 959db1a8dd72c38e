/*
 * Drives the accessibility choices by tapping the settings window, then reads them back from its
 * labels, the stored preferences and AccessibilitySettings. A restart is played by disposing one
 * SettingsWorld and building another on the same temporary folder, so the second world can know
 * the choices just from what the first left there. A separate theory pins the divisor that belongs
 * to each animation speed.
 */
using Tivorra.Engine;
using Tivorra.Game.Scenes.Settings;
using Tivorra.Game.State;

namespace Tivorra.Game.Tests.Settings;

/// <summary>The accessibility column of the settings window: shapes on by default, the speed and reduced motion, all kept across a restart.</summary>
public class AccessibilitySettingsTests
{
    private static Toggle Switch(SettingsWorld w, string name) => w.Root.Find(SettingsWindow.ObjectName)!.Find(name)!.Find("Track")!.GetComponent<Toggle>()!;

    [Fact]
    public void The_choices_start_at_shapes_on_normal_speed_full_motion_and_are_stored_as_they_change()
    {
        using var folder = new TempFolder();
        using (var w = new SettingsWorld(folder.Path))
        {
            SettingsWindow.Open(w.Root);
            w.Settle();
            Assert.True(Switch(w, SettingsWindow.ShapesName).IsOn);
            Assert.False(Switch(w, SettingsWindow.ReduceMotionName).IsOn);
            var speed = w.Root.Find(SettingsWindow.ObjectName)!.Find(SettingsWindow.SpeedName)!;
            Assert.Equal("Normal", speed.Find("Label")!.GetComponent<Label>()!.Text);
            // The stored key records that shapes are off, so a missing key reads as shapes on, and
            // opening the window must not write it.
            Assert.False(w.Prefs.HasKey(AccessibilitySettings.ShapesOffKey));

            w.Tap(Switch(w, SettingsWindow.ShapesName).GameObject);
            w.Tap(Switch(w, SettingsWindow.ReduceMotionName).GameObject);
            // Two taps take the speed from Normal to Fastest, so the single tap after the restart
            // must wrap round.
            w.Tap(speed);
            w.Tap(speed);
            Assert.Equal("Fastest", speed.Find("Label")!.GetComponent<Label>()!.Text);
            Assert.False(AccessibilitySettings.ShapesShown(w.World));
            Assert.True(AccessibilitySettings.ReduceMotion(w.World));
            Assert.Equal(AnimationSpeed.Fastest, AccessibilitySettings.Speed(w.World));
        }
        using (var w = new SettingsWorld(folder.Path))
        {
            SettingsWindow.Open(w.Root);
            w.Settle();
            Assert.False(Switch(w, SettingsWindow.ShapesName).IsOn);
            Assert.True(Switch(w, SettingsWindow.ReduceMotionName).IsOn);
            var speed = w.Root.Find(SettingsWindow.ObjectName)!.Find(SettingsWindow.SpeedName)!;
            w.Tap(speed); // the speed comes round to normal again
            Assert.Equal(AnimationSpeed.Normal, AccessibilitySettings.Speed(w.World));
        }
    }

    /// <summary>
    /// A larger divisor means a shorter animation: at Fast, a drawn time of 0.3 s becomes 0.3 / 1.5
    /// = 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(AnimationSpeed.Normal, 1f)]
    [InlineData(AnimationSpeed.Fast, 1.5f)]
    [InlineData(AnimationSpeed.Fastest, 2f)]
    public void Each_speed_divides_the_drawn_times_by_its_factor(AnimationSpeed speed, float divisor)
        => Assert.Equal(divisor, AccessibilitySettings.SpeedDivisor(speed));
}
