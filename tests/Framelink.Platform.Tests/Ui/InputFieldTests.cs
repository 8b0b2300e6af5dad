/*
 * Drives a real InputField in a headless scene and checks its text, caret, selection, clipboard
 * and drawn rectangles. The constructor builds one field and one button, and xUnit makes a new
 * instance for each test, so nothing carries over. Harness calls have taken effect when they
 * return, while input sent straight to ui.Host waits for the next Harness.Step, which lets a test
 * put several events into one frame. Caret and CaretRects read the draw list of the last frame, so
 * they show what was drawn rather than the field's own state.
 */
using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class InputFieldTests
{
    readonly UiScene ui = new();
    readonly InputField field;
    /// <summary>
    /// Callbacks append here in the order they fire, so a test can check the sequence as well as
    /// the count.
    /// </summary>
    readonly List<string> events = new();

    public InputFieldTests()
    {
        var node = ui.Add("emailField", new Vector2(0, 200), new Vector2(800, 140));
        node.AddComponent<Image>();
        field = node.AddComponent<InputField>();
        field.Placeholder.Text = "E-mail";
        field.OnSelect.Add(() => events.Add("select"));
        field.OnDeselect.Add(() => events.Add("deselect"));
        field.OnEndEdit.Add(t => events.Add("end:" + t));
        // Somewhere else to click: its centre is 500 units below the field's and both are 140
        // high, so the two never overlap.
        ui.AddButton("okButton", new Vector2(0, -300), new Vector2(400, 140));
        ui.Harness.Step();
    }

    [Fact]
    public void Typing_backspace_delete_and_caret_moves_edit_at_the_caret()
    {
        ui.Harness.Type("emailField", "anna@mail.ru");
        Assert.Equal("anna@mail.ru", field.Text);
        Assert.False(field.Placeholder.Node.ActiveSelf);
        Assert.Equal(12, field.CaretPosition);

        ui.Harness.PressKey(Key.Backspace);
        ui.Harness.PressKey(Key.Left);
        ui.Harness.PressKey(Key.Left);
        ui.Harness.PressKey(Key.Delete);
        ui.Harness.Type("emailField", "X");
        Assert.Equal("anna@mailXr", field.Text);
        Assert.Equal(10, field.CaretPosition);

        ui.Harness.PressKey(Key.Home);
        // Backspace at position 0 has nothing to remove and must leave the text alone.
        ui.Harness.PressKey(Key.Backspace);
        ui.Harness.Type("emailField", "Ж");
        Assert.Equal("Жanna@mailXr", field.Text);
        Assert.Equal("Жanna@mailXr", field.TextComponent.Text);
    }

    [Fact]
    public void Held_backspace_repeats_after_a_pause()
    {
        ui.Harness.Type("emailField", "0123456789");
        ui.Harness.KeyDown(Key.Backspace);
        // Inside the first 0.3 s only the press itself counts, so one character goes. By 0.6 s the
        // repeat must have started.
        ui.Harness.RunSeconds(0.3);
        Assert.Equal("012345678", field.Text);
        ui.Harness.RunSeconds(0.3);
        ui.Harness.KeyUp(Key.Backspace);
        int left = field.Text.Length;
        // The lower bound matters too: with nothing left, the check after the key is released
        // could not notice a repeat that went on.
        Assert.InRange(left, 1, 6);
        ui.Harness.RunSeconds(0.5);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void Typing_into_a_field_that_has_text_appends_at_its_end()
    {
        // Text is set from code while the field is not selected, so the caret must be taken to the
        // end when typing starts.
        field.Text = "a much longer address than the centre";
        ui.Harness.Type("emailField", "!");
        Assert.EndsWith("centre!", field.Text);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboard_as_one_line_at_the_caret()
    {
        // The line break is turned into a space instead of being dropped, hence the trailing space
        // in the expected text.
        ui.Host.Clipboard = "mail.ru\n";
        ui.Harness.Type("emailField", "anna@");
        ui.Harness.PressKey(Key.V, Key.LeftControl);
        Assert.Equal("anna@mail.ru ", field.Text);
    }

    [Fact]
    public void Character_limit_cuts_typing_and_paste()
    {
        // Three typed characters leave room for one, so the paste keeps its first character, "5",
        // and loses the rest.
        field.CharacterLimit = 4;
        ui.Host.Clipboard = "5678";
        ui.Harness.Type("emailField", "123");
        ui.Harness.PressKey(Key.V, Key.RightControl);
        Assert.Equal("1235", field.Text);
    }

    [Fact]
    public void Click_selects_click_elsewhere_or_enter_deselects()
    {
        ui.Harness.Click("emailField");
        Assert.True(field.IsSelected);
        ui.Harness.Type("emailField", "a");
        ui.Harness.Click("okButton");
        Assert.False(field.IsSelected);

        ui.Harness.Click("emailField");
        ui.Harness.PressKey(Key.Enter);
        Assert.False(field.IsSelected);
        // Typing while deselected changes nothing.
        ui.Host.TypeText("zzz");
        ui.Harness.Step();

        Assert.Equal("a", field.Text);
        // The second visit changes nothing and still reports "end:a": the end of editing is
        // announced on every deselection, after "deselect".
        Assert.Equal(new[] { "select", "deselect", "end:a", "select", "deselect", "end:a" }, events);
    }

    [Fact]
    public void Caret_blinks_only_while_selected()
    {
        Assert.Equal(0, CaretRects());
        ui.Harness.Type("emailField", "ab");
        Assert.Equal(1, CaretRects());
    }

    [Fact]
    public void A_press_puts_the_caret_at_the_nearest_character_boundary()
    {
        ui.Harness.Type("emailField", "abcdef");
        var text = field.TextComponent;
        float startX = text.Rect.WorldRect.X;
        // WorldRect is in scaled units, so the font size is multiplied by the rect's scale before
        // measuring. One pixel past "ab" is still nearest to boundary 2.
        float twoChars = ui.Font.Measure("ab", text.FontSize * text.Rect.Scale);
        ui.Harness.ClickAt(new Vector2(startX + twoChars + 1, ui.Harness.CenterOf("emailField").Y));
        Assert.Equal(2, field.CaretPosition);
        ui.Harness.ClickAt(new Vector2(startX - 10, ui.Harness.CenterOf("emailField").Y));
        Assert.Equal(0, field.CaretPosition);
    }

    [Fact]
    public void Text_longer_than_the_field_slides_so_the_caret_stays_inside_and_returns_on_deselect()
    {
        var fieldRect = field.Rect.ScreenRect;
        // Sixty wide letters overflow the field, so the text has to move left (negative AnchoredX)
        // to keep the caret at its end in view.
        ui.Harness.Type("emailField", new string('w', 60));
        var caret = Caret();
        Assert.InRange(caret.X, fieldRect.X, fieldRect.XMax);
        Assert.True(field.TextComponent.Rect.AnchoredX < 0);

        ui.Harness.PressKey(Key.Home);
        Assert.InRange(Caret().X, fieldRect.X, fieldRect.X + 30);

        ui.Harness.Click("okButton");
        Assert.Equal(0f, field.TextComponent.Rect.AnchoredX);
    }

    [Fact]
    public void Five_backspaces_in_one_frame_delete_five_characters_and_an_emoji_goes_whole()
    {
        ui.Harness.Type("emailField", "ab👍🏽cdefg");
        // All five presses fall into a single frame, so each event has to be counted. Looking only
        // at the key's state once per frame would delete one character or none.
        for (int i = 0; i < 5; i++) { ui.Host.KeyDown(Key.Backspace); ui.Host.KeyUp(Key.Backspace); }
        ui.Harness.Step();
        Assert.Equal("ab👍🏽", field.Text);

        // The thumb and its skin tone are two code points in four UTF-16 units, yet one Backspace
        // removes them together.
        ui.Harness.PressKey(Key.Backspace);
        Assert.Equal("ab", field.Text);
        // The mark takes index 2 and the emoji 3 and 4, so Left from 5 must jump to 3 and not stop
        // inside the surrogate pair.
        ui.Harness.Type("emailField", "\u200F😀");
        ui.Harness.PressKey(Key.Left);
        Assert.Equal(3, field.CaretPosition); // after the mark, before the pair
    }

    [Fact]
    public void Typing_and_keys_of_one_frame_apply_in_the_order_they_came()
    {
        ui.Harness.Click("emailField");
        // Order decides the result: applying all text before the key, or the key before all text,
        // would give "abc" or "abcd" instead of "abd".
        ui.Host.TypeText("abc");
        ui.Host.KeyDown(Key.Backspace);
        ui.Host.TypeText("d");
        ui.Harness.Step();
        Assert.Equal("abd", field.Text);
    }

    [Fact]
    public void Selection_with_shift_ctrl_a_and_word_keys_edit_as_a_desktop_field_does()
    {
        ui.Harness.Type("emailField", "anna maria@mail.ru");
        // Ctrl+Backspace removes the word "ru" and stops at the dot. Two Ctrl+Left jumps from 16
        // then end at 5, the start of "maria".
        ui.Harness.PressKey(Key.Backspace, Key.LeftControl);
        Assert.Equal("anna maria@mail.", field.Text);
        ui.Harness.PressKey(Key.Left, Key.LeftControl);
        ui.Harness.PressKey(Key.Left, Key.LeftControl);
        Assert.Equal(5, field.CaretPosition);
        ui.Harness.PressKey(Key.Right, Key.LeftShift);
        ui.Harness.PressKey(Key.Right, Key.LeftShift);
        Assert.Equal("ma", field.SelectedText);
        // Typing replaces the selected "ma" and leaves the caret at 7, which is where the
        // Shift+End selection begins.
        ui.Harness.Type("emailField", "Ma");
        Assert.Equal("anna Maria@mail.", field.Text);

        ui.Harness.PressKey(Key.End, Key.LeftShift);
        Assert.Equal("ria@mail.", field.SelectedText);
        ui.Harness.PressKey(Key.X, Key.LeftControl);
        Assert.Equal("ria@mail.", ui.Host.Clipboard);
        Assert.Equal("anna Ma", field.Text);

        ui.Harness.PressKey(Key.A, Key.LeftControl);
        ui.Harness.PressKey(Key.C, Key.LeftControl);
        Assert.Equal("anna Ma", ui.Host.Clipboard);
        ui.Harness.PressKey(Key.Delete);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_password_field_never_copies_or_cuts_its_text()
    {
        field.Password = true;
        ui.Host.Clipboard = "before";
        ui.Harness.Type("emailField", "s3cret😀");
        // One bullet stands for each visible character: six letters and digits plus the emoji make
        // 7, although the text has 8 UTF-16 units.
        Assert.Equal("•••••••", field.TextComponent.Text);
        ui.Harness.PressKey(Key.A, Key.LeftControl);
        ui.Harness.PressKey(Key.C, Key.LeftControl);
        ui.Harness.PressKey(Key.X, Key.LeftControl);
        Assert.Equal("before", ui.Host.Clipboard);
        Assert.Equal("s3cret😀", field.Text);
    }

    [Fact]
    public void A_long_paste_is_cut_to_the_limit_between_whole_characters()
    {
        // Each repeat is 4 UTF-16 units, 2800 in all. The limit counts those units, and 100 falls
        // just after the 25th emoji.
        ui.Host.Clipboard = string.Concat(Enumerable.Repeat("ab😀", 700));
        field.CharacterLimit = 100;
        ui.Harness.Click("emailField");
        ui.Harness.PressKey(Key.V, Key.LeftControl);
        Assert.Equal(100, field.Text.Length);
        Assert.False(char.IsHighSurrogate(field.Text[^1]));

        // A limit of 0 means no limit, so the same paste now goes in whole.
        field.CharacterLimit = 0;
        field.Text = "";
        ui.Harness.PressKey(Key.V, Key.LeftControl);
        Assert.Equal(2800, field.Text.Length);
    }

    [Fact]
    public void Dragging_over_the_text_selects_it()
    {
        ui.Harness.Type("emailField", "abcdef");
        var text = field.TextComponent;
        float startX = text.Rect.WorldRect.X, y = ui.Harness.CenterOf("emailField").Y;
        float two = ui.Font.Measure("ab", text.FontSize * text.Rect.Scale);
        float five = ui.Font.Measure("abcde", text.FontSize * text.Rect.Scale);
        // The drag starts one pixel past "ab" and ends one pixel past "abcde", so it spans
        // boundaries 2 to 5.
        ui.Harness.DragAt(new Vector2(startX + two + 1, y), new Vector2(five - two, 0));
        Assert.Equal("cde", field.SelectedText);
    }

    Graphics.RectF Caret()
    {
        foreach (var c in ui.Host.Loop.DrawList.Commands)
            if (c.Kind == Graphics.DrawKind.Rect && c.Rect.Width <= 3) return c.Rect;
        // Failing here names the cause, where an empty rectangle would only make a later range
        // check fail.
        throw new Xunit.Sdk.XunitException("No caret drawn.");
    }

    // The caret is the only thin rect drawn; the field's background is 400 pixels wide.
    int CaretRects()
    {
        int n = 0;
        foreach (var c in ui.Host.Loop.DrawList.Commands)
            if (c.Kind == Graphics.DrawKind.Rect && c.Rect.Width <= 3) n++;
        return n;
    }
}
