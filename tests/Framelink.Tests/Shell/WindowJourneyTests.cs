/*
 * Goes through the whole sign-in in a window on a virtual X display, with xdotool sending the
 * mouse and key events and a scripted server answering the requests. Frames advance only when the
 * test asks for them, so each input is followed by frames, mostly through Until, which looks at
 * its condition before each one. Click and SlowClick turn a node's world rectangle into window
 * coordinates. The server's request counts then show whether a button press was acted on exactly
 * once.
 */
using System.Numerics;
using Framelink.Settings;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Input;
using Framelink.Platform.Ui;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Shell;

/// <summary>
/// The sign-in in a real window under Xvfb, typed and clicked with xdotool as a person would:
/// unusual text in every field, clicks with no gap between press and release, fast Backspaces,
/// and the "Send code" and "Confirm" clicks made while a field has the focus.
/// </summary>
[Collection(SignInState.Name)]
public sealed class WindowJourneyTests : IAsyncLifetime
{
    const string Ok = """{"resultStatus":"ok","validationErrors":[],"data":{}}""";
    const string Tokens = """{"access_token":"acc-1","refresh_token":"ref-2","token_type":"Bearer"}""";
    const int W = 540, H = 960;

    /// <summary>
    /// Only the token path gets tokens; every other path gets the same ok, so whatever code is
    /// typed is accepted.
    /// </summary>
    readonly ScriptedHttpServer server = new(r => ScriptedAnswer.Json(r.Path == "/oauth2/token" ? Tokens : Ok));
    readonly string storage = Directory.CreateTempSubdirectory("framelink-journey-").FullName;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        ShellFixture.DeleteFolder(storage);
    }

    [Fact]
    public async Task Signing_in_by_keyboard_and_mouse_counts_every_key_and_every_click_once()
    {
        // The keycodes and the window need the display, so it comes first; using declarations are
        // disposed in reverse order, so it also goes last.
        using var display = new XvfbDisplay();
        // X writes a Unicode character as the keysym 0x1000000 plus its code point: U+1F600 gives
        // 0x101F600 and U+200F gives 0x100200F.
        using var grin = new SpareKeycode(0x101F600);   // 😀
        using var rlm = new SpareKeycode(0x100200F);    // right-to-left mark
        // The window is found by its title, and the GUID keeps another run's window from matching.
        string title = $"framelink journey {Guid.NewGuid():N}";
        using var window = new WindowHost(W, H, hidden: false, title: title);
        Assert.Null(window.InputPollingReason);
        await using var app = FramelinkApp.Build(window.Scene, new FramelinkSettings { ApiHost = server.BaseUrl, StorageRoot = storage });
        var uic = app.Controller;
        window.RunFrames(3);
        string id = XDoTool.FocusWindow(title, window.RunFrame);

        void Click(string node)
        {
            var r = uic.Scene.Find(node)!.GetComponent<RectTransform>()!.WorldRect;
            // World Y grows upwards and window Y downwards, so a centre at Y 240 in the 960-high
            // window is clicked at 720. Press and release go out in one command, with no frame run
            // between them.
            XDoTool.Run("mousemove", "--window", id, $"{(int)r.Center.X}", $"{H - (int)r.Center.Y}", "click", "1");
            window.RunFrames(2);
        }
        // A person's click: the button held for a quarter of a second while the frames go on.
        void SlowClick(string node)
        {
            var r = uic.Scene.Find(node)!.GetComponent<RectTransform>()!.WorldRect;
            XDoTool.Run("mousemove", "--window", id, $"{(int)r.Center.X}", $"{H - (int)r.Center.Y}", "mousedown", "1");
            // The event reaches the app some time after xdotool has sent it, so the held frames
            // are counted only once the press has been seen.
            Until(window, () => window.Scene.Input.PointerHeld, "the press");
            window.RunFrames(15);
            XDoTool.Run("mouseup", "1");
            window.RunFrames(2);
        }
        int Sent(string path) => server.Requests.Count(r => r.Path == path);

        Click("OpenLoginPanelClick");
        Until(window, () => uic.loginPanel.ActiveInHierarchy && !uic.walktrough.ActiveInHierarchy, "the login panel");
        // Click reads the node's rectangle once, so a panel still moving has to come to rest
        // first.
        window.RunFrames(40);

        Click("emailField");
        Until(window, () => uic.emailField.IsSelected, "the e-mail field's focus");
        TryUnusualText(window, uic.emailField);
        XDoTool.Run("type", "--delay", "10", "ann@example.org12345");
        Until(window, () => uic.emailField.Text == "ann@example.org12345", "the typed address", () => uic.emailField.Text);
        // One for each digit of 12345. At 12 ms apart two can fall into the same 60 Hz frame, and
        // both must count.
        XDoTool.Run("key", "--delay", "12", "BackSpace", "BackSpace", "BackSpace", "BackSpace", "BackSpace");
        Until(window, () => uic.emailField.Text == "ann@example.org", "five characters deleted", () => uic.emailField.Text);

        // The focus leaves the field with this press and the card moves under the pointer; the click still counts, once.
        SlowClick("LoginRequest");
        Until(window, () => uic.codePanel.ActiveInHierarchy, "the code panel", () => $"{Sent("/signup/request")} e-mail requests");
        // Were the click counted twice, the second request would have these frames to reach the
        // server before the count is taken.
        window.RunFrames(60);
        Assert.Equal(1, Sent("/signup/request"));

        Click("codeField");
        Until(window, () => uic.codeField.IsSelected, "the code field's focus");
        TryUnusualText(window, uic.codeField);
        XDoTool.Run("type", "--delay", "10", "123456");
        Until(window, () => uic.codeField.Text == "123456", "the code", () => uic.codeField.Text);

        SlowClick("ConfirmCode");
        Until(window, () => uic.mainPanel.ActiveInHierarchy, "the main panel", () => $"{Sent("/signup/confirm")} code requests");
        window.RunFrames(30);
        Assert.Equal(1, Sent("/signup/confirm"));
        // Confirming the code leads to two requests, the confirmation and then the fetching of the
        // tokens, and each must be sent once.
        Assert.Equal(1, Sent("/oauth2/token"));
        Assert.Empty(window.Scene.Errors.Recent);
    }

    // An emoji, a right-to-left mark and a 2 000-character paste go in and show; then the field is emptied.
    static void TryUnusualText(WindowHost window, InputField field)
    {
        // The first two keys are those the test's spare keycodes stand for, so call this only
        // while they are alive.
        XDoTool.Run("key", "--delay", "20", "U1F600", "U200F", "x");
        Until(window, () => field.Text.EndsWith("😀\u200Fx"), "the emoji and the mark", () => field.Text);
        var paste = string.Concat(Enumerable.Repeat("0123456789", 200));
        window.Scene.Services.Get<IClipboard>()!.SetText(paste);
        XDoTool.Run("key", "ctrl+v");
        // The text before the paste takes 4 UTF-16 units: two for the emoji, one for the mark, one
        // for the x. A field limited to 20 thus has room for 16 pasted characters, and that prefix
        // is looked for; with no limit it is all 2000. At least one character is kept, since any
        // text contains an empty prefix.
        Until(window, () => field.Text.Contains(paste[..Math.Max(1, Math.Min(paste.Length, field.CharacterLimit > 0 ? field.CharacterLimit - 4 : paste.Length))]),
            "the paste", () => $"{field.Text.Length} characters");
        window.RunFrames(3);
        // The field's own text was checked above; this one is what the text component is given to
        // draw.
        Assert.False(string.IsNullOrEmpty(field.TextComponent.Text));
        XDoTool.Run("key", "ctrl+a", "BackSpace");
        Until(window, () => field.Text.Length == 0, "the field emptied", () => field.Text);
    }

    /// <summary>
    /// A condition that already holds costs no frame. The state callback runs only on giving up, so
    /// the message shows the value at that moment and not at the start of the wait.
    /// </summary>
    static void Until(WindowHost window, Func<bool> condition, string what, Func<string>? state = null)
    {
        for (int i = 0; i < 600; i++)
        {
            if (condition()) return;
            window.RunFrame();
        }
        Assert.Fail($"Gave up waiting for {what} after 600 frames. {state?.Invoke()}");
    }
}
