/*
 * Feeds touches, wheel and key input into a test scene and checks the pinches and drags that the
 * gesture recognizer reports. Values such as ScaleDelta and DragEnded describe the latest frame,
 * so each input is followed by a step before it is checked; LastDragEnd outlives the frame. The
 * constructor subscribes to Pinched and multiplies the factors into `product`.
 */
using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Tests.Ui;

namespace Framelink.Platform.Tests.Input;

public class GesturesTests
{
    readonly UiScene ui = new();
    readonly Gestures gestures;
    /// <summary>
    /// Starts at 1, the neutral value for multiplying scale factors.
    /// </summary>
    float product = 1;

    public GesturesTests()
    {
        gestures = ui.Harness.Events.Gestures;
        gestures.Pinched += f => product *= f;
        ui.Harness.Step();
    }

    [Fact]
    public void Two_fingers_moving_apart_scale_by_the_ratio_of_their_distances()
    {
        var a = new Vector2(200, 400);
        ui.Host.PointerDown(a);
        ui.Host.SecondTouch(a + new Vector2(100, 0));
        ui.Harness.Step();
        // The distance between the fingers grows from 100 to 150, a ratio of 1.5.
        ui.Host.SecondTouch(a + new Vector2(150, 0));
        ui.Harness.Step();
        Assert.Equal(1.5f, gestures.ScaleDelta, 4);
        Assert.True(gestures.IsPinching);
        // The second finger is now straight above the first, 75 away: 75 / 150 = 0.5. Only the
        // distance counts, not the angle.
        ui.Host.SecondTouch(a + new Vector2(0, 75));
        ui.Harness.Step();
        Assert.Equal(0.5f, gestures.ScaleDelta, 4);

        // Lifting both fingers after a pinch is not a drag, however far the first finger went.
        ui.Host.SecondTouch(null);
        ui.Host.PointerUp(a + new Vector2(300, 0));
        ui.Harness.Step();
        Assert.Null(gestures.DragEnded);
        // Both pinch steps multiplied: 1.5 * 0.5 = 0.75. Lifting the fingers must add no further
        // factor.
        Assert.Equal(0.75f, product, 4);
    }

    [Fact]
    public void Wheel_and_ctrl_drag_pinch_too()
    {
        ui.Host.Wheel(2);
        ui.Harness.Step();
        // Two wheel notches scale by 1.1 each, and 1.1 * 1.1 = 1.21.
        Assert.Equal(1.21f, gestures.ScaleDelta, 4);
        ui.Harness.Step();
        Assert.Equal(1f, gestures.ScaleDelta);

        // Drops the wheel's 1.21, so that only the factors of the drag's four frames are
        // multiplied below.
        product = 1;
        ui.Host.KeyDown(Key.LeftControl);
        ui.Harness.DragAt(new Vector2(270, 300), new Vector2(0, 200), frames: 4);
        Assert.Equal(2f, product, 3);
        Assert.Null(gestures.LastDragEnd);
    }

    [Fact]
    public void A_released_drag_reports_direction_distance_and_velocity()
    {
        ui.Harness.DragAt(new Vector2(100, 500), new Vector2(300, -40), frames: 6);

        var end = Assert.IsType<DragEnd>(gestures.LastDragEnd);
        // 300 to the right outweighs 40 down, so the drag counts as horizontal.
        Assert.Equal(SwipeDirection.Right, end.Direction);
        Assert.Equal(MathF.Sqrt(300 * 300 + 40 * 40), end.Distance, 3);
        // Over the last tenth of a second: five frames of 50 pixels and the still frame of the release.
        Assert.Equal(2500f, end.Velocity.X, 1);
        Assert.Equal(end, gestures.DragEnded);
        ui.Harness.Step();
        Assert.Null(gestures.DragEnded); // only set in the frame of the release
    }

    [Fact]
    public void With_ui_mode_off_a_press_on_a_control_makes_no_gesture()
    {
        ui.AddButton("scanButton", Vector2.Zero, new Vector2(300, 300));
        gestures.UiMode = false;
        ui.Harness.Drag("scanButton", new Vector2(0, 100));
        // LastDragEnd stays set after a drag, so null here shows that none was recorded at all.
        Assert.Null(gestures.LastDragEnd);

        gestures.UiMode = true;
        ui.Harness.Drag("scanButton", new Vector2(0, 100));
        // Y grows upwards, so the same drag of +100 now reports Up.
        Assert.Equal(SwipeDirection.Up, gestures.LastDragEnd?.Direction);
    }
}
