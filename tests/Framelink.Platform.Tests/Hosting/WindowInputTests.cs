/*
 * Sends real mouse and key events with xdotool to a visible window and checks that they arrive in
 * the scene's input state. That state is read frame by frame, so InputLog gathers it over time,
 * and RunUntil keeps frames running until the log shows the expected event. The steps depend on
 * order: the window must be shown and focused before input is sent.
 */
using System.Numerics;
using System.Text;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    const int W = 200, H = 300;

    /// <summary>Records what the frames' input state reported.</summary>
    sealed class InputLog : Component
    {
        /// <summary>
        /// Null until the event is seen, which is what the waits test for.
        /// </summary>
        public Vector2? PressedAt, ReleasedAt;
        public readonly StringBuilder Typed = new();
        public readonly HashSet<Key> Pressed = new();
        public float Wheel;

        protected internal override void OnUpdate()
        {
            var input = Scene.Input;
            if (input.PointerPressed) PressedAt = input.PointerPosition;
            if (input.PointerReleased) ReleasedAt = input.PointerPosition;
            Typed.Append(input.TypedText);
            Wheel += input.WheelDelta;
            // The input state is asked about one key at a time, so each value of the enum is
            // tried.
            foreach (var k in Enum.GetValues<Key>())
                if (input.WasPressed(k)) Pressed.Add(k);
        }
    }

    [Fact]
    public void MouseKeysAndTypedCyrillicArriveInTheInputState()
    {
        string title = $"framelink input test {Guid.NewGuid():N}";
        // Declared before the host, so it is set up before the window opens and released after it
        // closes.
        using var zhe = new SpareKeycode(0x6d6); // Cyrillic_zhe
        using var host = new WindowHost(W, H, hidden: false, title: title);
        var log = host.Scene.CreateNode("log").AddComponent<InputLog>();
        host.RunFrames(2);
        string id = "";
        RunUntil(host, () => XDoTool.TryRun(["search", "--onlyvisible", "--name", title], out id, out _), "the window to be shown");
        // xdotool prints one window id per line; the first is used.
        id = id.Split('\n')[0];
        // X delivers key events to the focused window, so the typing below depends on this.
        XDoTool.Run("windowfocus", "--sync", id);

        XDoTool.Run("mousemove", "--window", id, "50", "60");
        // Press and release in separate frames: the window library keeps button state, not events.
        XDoTool.Run("mousedown", "1");
        RunUntil(host, () => log.PressedAt is not null, "the press");
        XDoTool.Run("mousemove", "--window", id, "70", "90");
        XDoTool.Run("mouseup", "1");
        RunUntil(host, () => log.ReleasedAt is not null, "the release");
        // xdotool counts y from the top and the input state from the bottom: 60 becomes 300 - 60 =
        // 240, and 90 becomes 210.
        Assert.Equal(new Vector2(50, H - 60), log.PressedAt);
        Assert.Equal(new Vector2(70, H - 90), log.ReleasedAt);

        // X reports a wheel notch upwards as button 4.
        XDoTool.Run("click", "4");
        RunUntil(host, () => log.Wheel > 0, "the wheel");

        XDoTool.Run("key", "a", "BackSpace");
        XDoTool.Run("key", "--delay", "200", "Cyrillic_zhe", "shift+a");
        RunUntil(host, () => log.Typed.ToString().EndsWith("жA"), "the typed text", () => $"typed \"{log.Typed}\", keys {string.Join(",", log.Pressed)}");
        Assert.Contains(Key.A, log.Pressed);
        Assert.Contains(Key.Backspace, log.Pressed);
        // BackSpace is recorded as a key but adds no character and removes none from the log, so
        // the first "a" remains.
        Assert.Equal("aжA", log.Typed.ToString());
    }

    /// <summary>
    /// The state callback runs only on giving up, so the message shows what had arrived by then.
    /// </summary>
    static void RunUntil(WindowHost host, Func<bool> condition, string what, Func<string>? state = null)
    {
        for (int i = 0; i < 300; i++)
        {
            if (condition()) return;
            host.RunFrame();
        }
        Assert.Fail($"Gave up waiting for {what} after 300 frames. {state?.Invoke()}");
    }
}
