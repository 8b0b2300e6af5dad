/*
 * Checks how StackLayout places children and sizes its own node, in a UiScene stepped once so the
 * layout has run before anything is read. One test covers a vertical stack with padding and an
 * inactive row, the other a horizontal stack of two vertical ones. Sizes are compared in canvas
 * units, but WorldRect is in screen units, which are half as large here because the 1080-wide
 * canvas is shown 540 wide.
 */
using System.Numerics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class StackLayoutTests
{
    readonly UiScene ui = new();

    static RectTransform Row(Node parent, string name, Vector2 size) =>
        parent.AddChild(name).AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), Vector2.Zero, size);

    [Fact]
    public void A_column_stacks_rows_from_the_top_and_grows_to_hold_them()
    {
        var content = ui.Add("content", Vector2.Zero, new Vector2(800, 100), anchor: new Vector2(0.5f, 1));
        var stack = content.AddComponent<StackLayout>();
        stack.Spacing = 24;
        stack.Padding = new Insets(20, 20, 48, 48);
        var rows = new[] { Row(content, "r0", new(100, 140)), Row(content, "r1", new(100, 140)), Row(content, "hidden", new(100, 999)), Row(content, "r2", new(100, 140)) };
        rows[2].Node.SetActive(false);
        ui.Harness.Step();

        var contentRect = content.GetComponent<RectTransform>()!;
        // The inactive 999-high row adds neither height nor a gap, so three rows and two gaps make
        // 564.
        Assert.Equal(48 + 3 * 140 + 2 * 24 + 48, contentRect.Height);
        // Units from the content's top: row 1 starts at 48 + 140 + 24; rows span the width less the padding.
        float top = contentRect.WorldRect.YMax;
        Assert.Equal(top - (48 + 164) * 0.5f, rows[1].WorldRect.YMax, 3);
        // 800 less the two side paddings of 20; the row's own width of 100 is overridden.
        Assert.Equal(760f, rows[1].Width);
        Assert.Equal(contentRect.WorldRect.X + 10, rows[3].WorldRect.X, 3);
    }

    [Fact]
    public void Two_columns_side_by_side_give_the_content_the_height_of_the_taller()
    {
        var content = ui.Add("content", Vector2.Zero, new Vector2(10, 10), anchor: new Vector2(0, 1));
        var grid = content.AddComponent<StackLayout>();
        grid.Vertical = false;
        grid.Spacing = 80;
        grid.StretchChildren = false;
        grid.FitCrossAxis = true;
        grid.CrossAlignment = StackAlignment.Start;
        var columns = new RectTransform[2];
        for (int c = 0; c < 2; c++)
        {
            columns[c] = Row(content, $"column{c}", new(500, 0));
            columns[c].Node.AddComponent<StackLayout>().Spacing = 24;
        }
        // Even tiles go to column 0 and odd ones to column 1, so the columns hold three and two.
        for (int i = 0; i < 5; i++) Row(columns[i % 2].Node, $"tile{i}", new(500, 300));
        ui.Harness.Step();

        var contentRect = content.GetComponent<RectTransform>()!;
        // The width is 500 + 80 + 500, the height that of column 0.
        Assert.Equal(new Vector2(1080, 3 * 300 + 2 * 24), contentRect.Size);
        Assert.Equal(2 * 300 + 24, columns[1].Height);
        var tile3 = ui.Find("tile3").GetComponent<RectTransform>()!;
        // tile3 is second in column 1: 500 + 80 across and 300 + 24 down, halved for the screen.
        Assert.Equal(contentRect.WorldRect.X + 580 * 0.5f, tile3.WorldRect.X, 3);
        Assert.Equal(contentRect.WorldRect.YMax - 324 * 0.5f, tile3.WorldRect.YMax, 3);
    }
}
