/*
 * Checks that copies made with Templates.Instantiate are independent of each other and of the
 * template. A template with a button and an input field is built outside the scene and copied
 * twice under the canvas, then each copy is clicked in turn. All listeners write to one shared
 * list, so its order shows which of them ran on which click.
 */
using System.Numerics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class TemplateWidgetTests
{
    [Fact]
    public void Copies_of_a_tile_template_keep_their_own_listeners_and_field_labels()
    {
        var ui = new UiScene();
        var template = new Node("uiTargetPrefab");
        template.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        template.AddComponent<Image>();
        var templateButton = template.AddComponent<Button>();
        var shared = new List<string>();
        templateButton.OnClick.Add(() => shared.Add("template listener"));
        var fieldNode = template.AddChild("nameField");
        fieldNode.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(300, 80));
        fieldNode.AddComponent<InputField>().Placeholder.Text = "Name";

        var a = Templates.Instantiate(template, ui.Canvas);
        var b = Templates.Instantiate(template, ui.Canvas);
        // Both copies lie at the same spot, so just one is active for each click.
        b.SetActive(false);
        a.RequireComponent<Button>().OnClick.Add(() => shared.Add("a only"));
        ui.Harness.Step();

        ui.Harness.ClickAt(a.RequireComponent<RectTransform>().WorldRect.Center);
        b.SetActive(true);
        a.SetActive(false);
        ui.Harness.ClickAt(b.RequireComponent<RectTransform>().WorldRect.Center);

        Assert.Equal(new[] { "template listener", "a only", "template listener" }, shared);
        // The listener added to a reached neither b nor the template, which still holds its one.
        Assert.Single(templateButton.OnClick);
        var fieldA = a.Find("nameField")!.RequireComponent<InputField>();
        var fieldB = b.Find("nameField")!.RequireComponent<InputField>();
        fieldA.Text = "Poster";
        Assert.Equal("", fieldB.TextComponent.Text);
        // The copied field must point at the Text node inside its own copy, not at the template's.
        Assert.Same(a.Find("nameField")!.Find("Text"), fieldA.TextComponent.Node);
    }
}
