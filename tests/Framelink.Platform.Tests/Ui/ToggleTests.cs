/*
 * Drives a Toggle through harness clicks and direct setters, and records each OnValueChanged call
 * in a list.
 */
using System.Numerics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class ToggleTests
{
    [Fact]
    public void Click_flips_the_value_shows_the_checkmark_and_notifies_only_on_change()
    {
        var ui = new UiScene();
        var node = ui.Add("activeToggle", Vector2.Zero, new Vector2(160, 90));
        node.AddComponent<Image>();
        var mark = ui.Add("check", Vector2.Zero, new Vector2(60, 60), node).AddComponent<Image>();
        // The checkmark lies over the toggle's centre, so it must not take the click itself.
        mark.RaycastTarget = false;
        var toggle = node.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        var seen = new List<bool>();
        toggle.OnValueChanged.Add(seen.Add);
        ui.Harness.Step();
        // Puts the toggle off without adding an entry to seen.
        toggle.SetIsOnWithoutNotify(false);

        ui.Harness.Click("activeToggle");
        Assert.True(toggle.IsOn);
        Assert.True(ui.Harness.IsShown("check"));
        ui.Harness.Click("activeToggle");
        // The second click already turned it off, so this sets an equal value and must not notify.
        toggle.IsOn = false;
        toggle.Interactable = false;
        ui.Harness.Click("activeToggle");

        // Two real changes give two entries; the silent set, the equal set and the click while not
        // interactable give none.
        Assert.Equal(new[] { true, false }, seen);
        Assert.False(toggle.IsOn);
        Assert.False(ui.Harness.IsShown("check"));
    }
}
