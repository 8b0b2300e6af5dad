using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

/// <summary>Graphics wholly outside a clipping list make no draw commands; those reaching into it still draw.</summary>
public class ClipCullingTests
{
    [Fact]
    public void Only_graphics_that_can_show_inside_the_clip_are_drawn()
    {
        var ui = new UiScene();
        var viewport = ui.Add("list", Vector2.Zero, new Vector2(400, 400));
        viewport.AddComponent<ScrollRect>();
        Image Row(string name, float y, float x = 0)
        {
            var image = ui.Add(name, new Vector2(x, y), new Vector2(300, 100), viewport).AddComponent<Image>();
            image.Color = Color.White;
            return image;
        }
        Row("inside", 0);
        Row("straddling", 240);
        Row("below", -600);
        Row("aside", 0, x: 900);
        var turned = Row("turned", 262); // unturned, wholly above the list
        turned.Node.LocalEulerAngles = new Vector3(0, 0, 45); // its corners reach into the list
        ui.Add("wide label", new Vector2(420, 0), new Vector2(100, 60), viewport)
            .AddComponent(new Label { Text = "runs far to the left of its box", Wrap = false, Alignment = TextAlign.MiddleRight, Color = Color.Black });

        // A row that holds its children is skipped whole once it is out of the list, unvisited.
        var row = ui.Add("row", new Vector2(0, -700), new Vector2(300, 100), viewport);
        row.GetComponent<RectTransform>()!.ContainsChildren = true;
        ui.Add("child", new Vector2(0, 700), new Vector2(50, 50), row).AddComponent<Image>().Color = Color.White;

        var list = new DrawList();
        ui.Harness.Step();
        UiDrawer.Collect(ui.Scene, list);
        int images = 0, texts = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind is DrawKind.Rect or DrawKind.Texture) images++;
            if (c.Kind == DrawKind.Text) texts++;
        }
        Assert.Equal(3, images); // inside, straddling, turned
        Assert.Equal(1, texts);
    }
}
