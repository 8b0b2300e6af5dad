/*
 * Sends real mouse and keyboard input with xdotool to a visible window and checks what components
 * see in the scene's input during their updates. One test follows the per-frame state, the other
 * counts single events. Each adds a logging component, runs frames, focuses the window by its
 * unique title, and then alternates between sending input and RunUntil. Input reaches the logs
 * only while frames run, so each wait has to drive the host.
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
        /// Null means not seen yet, which is what the waits test for.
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
            foreach (var k in Enum.GetValues<Key>())
                if (input.WasPressed(k)) Pressed.Add(k);
        }
    }

    [Fact]
    public void MouseKeysAndTypedCyrillicArriveInTheInputState()
    {
        string title = $"framelink input test {Guid.NewGuid():N}";
        // Declared before the host, so the key is mapped before the window opens and is released
        // only after the window has been disposed.
        using var zhe = new SpareKeycode(0x6d6); // Cyrillic_zhe
        using var host = new WindowHost(W, H, hidden: false, title: title);
        var log = host.Scene.CreateNode("log").AddComponent<InputLog>();
        host.RunFrames(2);
        string id = XDoTool.FocusWindow(title, host.RunFrame);

        XDoTool.Run("mousemove", "--window", id, "50", "60");
        // Press and release in separate frames: the window library keeps button state, not events.
        XDoTool.Run("mousedown", "1");
        RunUntil(host, () => log.PressedAt is not null, "the press");
        XDoTool.Run("mousemove", "--window", id, "70", "90");
        XDoTool.Run("mouseup", "1");
        RunUntil(host, () => log.ReleasedAt is not null, "the release");
        // xdotool counts y from the top of the window and the pointer position from the bottom, so
        // 60 arrives as 300 - 60 = 240.
        Assert.Equal(new Vector2(50, H - 60), log.PressedAt);
        Assert.Equal(new Vector2(70, H - 90), log.ReleasedAt);

        // X11 reports the wheel as buttons; button 4 is one notch up, hence the positive delta.
        XDoTool.Run("click", "4");
        RunUntil(host, () => log.Wheel > 0, "the wheel");

        XDoTool.Run("key", "a", "BackSpace");
        XDoTool.Run("key", "--delay", "200", "Cyrillic_zhe", "shift+a");
        RunUntil(host, () => log.Typed.ToString().EndsWith("жA"), "the typed text", () => $"typed \"{log.Typed}\", keys {string.Join(",", log.Pressed)}");
        Assert.Contains(Key.A, log.Pressed);
        Assert.Contains(Key.Backspace, log.Pressed);
        // Backspace has to be recorded as a key but add nothing to the typed text, so the earlier
        // "a" is still there.
        Assert.Equal("aжA", log.Typed.ToString());
    }

    /// <summary>Counts every pointer and key event the frames were handed.</summary>
    sealed class EventLog : Component
    {
        public int Downs, Ups, Backspaces;
        public readonly StringBuilder Typed = new();

        protected internal override void OnUpdate()
        {
            // Counts entries in the event lists and not a state per frame, so several clicks
            // within one frame are all counted.
            foreach (var e in Scene.Input.PointerEvents)
                if (e.Down) Downs++; else Ups++;
            foreach (var e in Scene.Input.Typing)
                if (e.Key == Key.Backspace) Backspaces++;
                else if (e.Text is { } t) Typed.Append(t);
        }
    }

    [Fact]
    public void Zero_gap_clicks_fast_backspaces_and_an_emoji_each_arrive_whole()
    {
        string title = $"framelink events test {Guid.NewGuid():N}";
        using var grin = new SpareKeycode(0x101F600); // the keysym of U+1F600
        using var host = new WindowHost(W, H, hidden: false, title: title);
        Assert.Null(host.InputPollingReason);
        var log = host.Scene.CreateNode("log").AddComponent<EventLog>();
        host.RunFrames(2);
        string id = XDoTool.FocusWindow(title, host.RunFrame);
        XDoTool.Run("mousemove", "--window", id, "50", "60");

        // xdotool sends each press and release back to back, well inside one frame.
        XDoTool.Run("click", "--repeat", "5", "--delay", "1", "1");
        // Waits for at least five, so surplus events end the wait too and are then caught by the
        // exact comparison at the end.
        RunUntil(host, () => log.Ups >= 5, "five clicks", () => $"{log.Downs} presses, {log.Ups} releases");
        XDoTool.Run("key", "--delay", "12", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        RunUntil(host, () => log.Backspaces >= 5, "five backspaces", () => $"{log.Backspaces} seen");
        XDoTool.Run("key", "--delay", "20", "a", "U1F600");
        // The emoji takes two UTF-16 units, so finding it in the text shows that both halves
        // arrived, in order.
        RunUntil(host, () => log.Typed.ToString().Contains("😀"), "the emoji", () => $"typed \"{log.Typed}\"");
        // Gives late or duplicated events time to arrive before the exact counts are checked.
        host.RunFrames(5);

        Assert.Equal((5, 5, 5), (log.Downs, log.Ups, log.Backspaces));
        Assert.Equal("a😀", log.Typed.ToString());
    }

    /// <summary>
    /// Tests the condition before each frame, so one that already holds runs none. The state
    /// callback is called only on failure, so its message describes the moment of giving up.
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
