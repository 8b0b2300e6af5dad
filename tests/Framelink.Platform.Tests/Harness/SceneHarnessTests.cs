/*
 * Drives a small UI scene through the harness and checks what it reports: waits that fail or
 * succeed, label texts, a held button, and the messages of steps that cannot be done. The scene
 * lives in the `ui` field; xUnit builds a new class instance for each test, so nodes added by one
 * test do not reach another.
 */
using System.Collections;
using System.Numerics;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.Ui;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Harness;

public class SceneHarnessTests
{
    sealed class ShowLater : Component
    {
        /// <summary>
        /// Read only after the one-second wait, so a test may assign it after AddComponent returns.
        /// </summary>
        public Node? Target;
        protected internal override void OnStart() => StartRoutine(Show());

        IEnumerator Show()
        {
            yield return Wait.Seconds(1);
            Target!.SetActive(true);
        }
    }

    readonly UiScene ui = new();

    [Fact]
    public void Waits_for_a_node_shown_by_a_routine_and_reads_texts()
    {
        var popup = ui.Add("errorPopup", Vector2.Zero, new Vector2(600, 300));
        popup.SetActive(false);
        ui.Add("errorText", Vector2.Zero, new Vector2(600, 100), popup).AddComponent<Label>().Text = "Нет связи";
        ui.Canvas.AddComponent<ShowLater>().Target = popup;

        Assert.False(ui.Harness.IsShown("errorPopup"));
        // The failed wait still moves the clock: 0.5 s spent here plus 0.5 s of the next call
        // reach the routine's 1.0 s.
        Assert.False(ui.Harness.WaitUntilShown("errorPopup", 0.5));
        Assert.True(ui.Harness.WaitUntilShown("errorPopup", 1));
        Assert.Equal(1.0, ui.Scene.Clock.Time, 2);
        // The popup has no label of its own; its text comes from the child node errorText.
        Assert.Equal("Нет связи", ui.Harness.TextOf("errorPopup"));
        Assert.Equal("Нет связи", ui.Harness.TextOf("errorText"));
    }

    [Fact]
    public void Hold_and_release_press_through_the_event_system()
    {
        var (button, clicks) = ui.AddButton("scanButton", Vector2.Zero, new Vector2(300, 300));
        ui.Harness.Step();

        ui.Harness.Hold("scanButton");
        ui.Harness.Step(30);
        Assert.True(button.IsPressed);
        ui.Harness.Release("scanButton");
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Steps_that_cannot_be_done_say_why()
    {
        var panel = ui.Add("codePanel", Vector2.Zero, new Vector2(600, 600));
        ui.AddButton("closeButton", Vector2.Zero, new Vector2(100, 100), panel);
        ui.Add("caption", new Vector2(0, 400), new Vector2(300, 100)).AddComponent<Label>();
        // The button itself stays active. Hiding its parent makes the harness blame an ancestor.
        panel.SetActive(false);
        ui.Harness.Step();

        Assert.Contains("not shown (an ancestor is hidden)", Assert.Throws<HarnessException>(() => ui.Harness.Click("closeButton")).Message);
        Assert.Contains("No node named 'nope'", Assert.Throws<HarnessException>(() => ui.Harness.Click("nope")).Message);
        // The caption is shown but carries only a Label, so it gets past the first two failures
        // and stops at the pointer check.
        Assert.Contains("Nothing catches the pointer", Assert.Throws<HarnessException>(() => ui.Harness.Click("caption")).Message);
        Assert.Contains("has no InputField", Assert.Throws<HarnessException>(() => ui.Harness.Type("caption", "x")).Message);
    }
}
