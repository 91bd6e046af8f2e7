/*
 * Drives text input fields through simulated clicks and keys and checks their text, caret,
 * selection, events and scrolling. xUnit makes a new instance of the class for each test and
 * disposes it afterwards, so no scene is shared between tests. The Field helper adds a field and
 * runs a frame; a click at the field's centre then gives it the focus before text is typed. Fields
 * start at the same anchored position, so a second one has to be moved, and a frame run, before it
 * is clicked.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    private InputField Field(InputField.LineType line = InputField.LineType.SingleLine, InputField.ContentType content = InputField.ContentType.Standard)
    {
        InputField f = UiFactory.InputField(_ui.Root, "Nom du rapport", line, content);
        f.rectTransform.anchoredPosition = Vector2.Zero;
        // The frame runs after the move, so callers ask for the centre of a field that has been
        // updated at its final place.
        _ui.Frame();
        return f;
    }

    [Fact]
    public void Typing_French_text_edits_at_the_caret_and_reports_each_change()
    {
        InputField f = Field();
        var changes = new List<string>();
        f.onValueChanged.AddListener(changes.Add);
        _ui.Click(UiScene.Center(f));
        Assert.True(f.isFocused);
        Assert.Same(f.sceneObject, _ui.Events.currentSelectedSceneObject);

        _ui.Type("Reçu à l'été");
        Assert.Equal("Reçu à l'été", f.text);
        Assert.Equal("Reçu à l'été", f.textComponent!.text);
        Assert.False(f.placeholder!.enabled);

        // Home puts the caret at 0 and three steps right put it at 3, just after the "ç".
        // Backspace removes that letter and typing it again restores the same twelve characters.
        _ui.Keys(KeyCode.Home);
        _ui.Keys(KeyCode.RightArrow);
        _ui.Keys(KeyCode.RightArrow);
        _ui.Keys(KeyCode.RightArrow);
        _ui.Keys(KeyCode.Backspace);
        _ui.Type("ç");
        Assert.Equal("Reçu à l'été", f.text);
        _ui.Keys(KeyCode.End);
        _ui.Keys(KeyCode.LeftShift, KeyCode.LeftArrow);
        Assert.Equal("é", f.selectedText);
        // Typing replaces the selected last letter, so the length stays 12 and the caret ends at
        // 11 + 1 = 12.
        _ui.Type("e");
        Assert.Equal("Reçu à l'éte", f.text);
        Assert.Equal(12, f.caretPosition);
        Assert.Equal("Reçu à l'éte", changes[^1]);
        Assert.DoesNotContain(changes, c => c.Contains('\n', StringComparison.Ordinal));
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_a_password_is_masked_and_never_copied()
    {
        InputField f = Field();
        _ui.Click(UiScene.Center(f));
        _ui.Type("chantier nord");
        _ui.Keys(KeyCode.LeftControl, KeyCode.A);
        _ui.Keys(KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("chantier nord", UiClipboard.text);
        // End drops the selection left by Ctrl+A; otherwise the paste would replace the 13
        // characters instead of following them.
        _ui.Keys(KeyCode.End);
        _ui.Keys(KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("chantier nordchantier nord", f.text);

        InputField pw = Field(content: InputField.ContentType.Password);
        // Moved 100 units below the first field, which would otherwise share its place and could
        // take the click.
        pw.rectTransform.anchoredPosition = new Vector2(0, -100);
        _ui.Frame();
        _ui.Click(UiScene.Center(pw));
        _ui.Type("sécurité");
        Assert.Equal("sécurité", pw.text);
        // One bullet stands for each of the eight characters, while text keeps the real value.
        Assert.Equal("••••••••", pw.textComponent!.text);
        _ui.Keys(KeyCode.LeftControl, KeyCode.A);
        _ui.Keys(KeyCode.LeftControl, KeyCode.C);
        // The clipboard still holds what the first field copied, which shows that copying from the
        // password changed nothing. The check therefore depends on the first half of the test.
        Assert.Equal("chantier nord", UiClipboard.text);
    }

    [Fact]
    public void Enter_submits_a_single_line_and_ends_the_edit_while_a_multi_line_field_takes_a_new_line()
    {
        InputField single = Field();
        string? submitted = null, ended = null;
        single.onSubmit.AddListener(s => submitted = s);
        single.onEndEdit.AddListener(s => ended = s);
        _ui.Click(UiScene.Center(single));
        _ui.Type("Lot A");
        _ui.Keys(KeyCode.Enter);
        Assert.Equal("Lot A", submitted);
        Assert.Equal("Lot A", ended);
        Assert.False(single.isFocused);

        // A line break set from code is turned into a space too, not just one that comes from the
        // keyboard.
        single.text = "ligne\nautre";
        Assert.Equal("ligne autre", single.text);

        InputField multi = Field(InputField.LineType.MultiLineNewline);
        multi.rectTransform.anchoredPosition = new Vector2(0, -200);
        _ui.Frame();
        _ui.Click(UiScene.Center(multi));
        _ui.Type("un");
        _ui.Keys(KeyCode.Enter);
        _ui.Type("deux");
        Assert.Equal("un\ndeux", multi.text);
        // The caret stands after "deux", which is wider than "un", so moving up lands at the end
        // of the first line: index 2, just before the line break.
        _ui.Keys(KeyCode.UpArrow);
        Assert.Equal(2, multi.caretPosition);
        Assert.Equal(2, multi.textComponent!.textLayout.lines.Count);
    }

    [Fact]
    public void Clicking_in_the_text_puts_the_caret_there_and_clicking_elsewhere_ends_the_edit()
    {
        InputField f = Field();
        string? ended = null;
        f.onEndEdit.AddListener(s => ended = s);
        f.text = "abcdef";
        _ui.Frame();
        TextLayout layout = f.textComponent!.textLayout;

        // between "c" and "d"
        Vector2 local = new(layout.caretX[3], (layout.lines[0].top + layout.lines[0].bottom) / 2);
        // caretX[3] is the boundary after three characters, in the text's own space. It is
        // converted to world space, where the click adds one pixel to fall just inside "d", still
        // nearest to that boundary.
        Vector3 world = f.textComponent.transform.TransformPoint(new Vector3(local, 0));
        _ui.Click(new Vector2(world.X + 1, world.Y));
        Assert.Equal(3, f.caretPosition);

        // A point near the corner of the screen, away from the field, takes the focus off it.
        _ui.Click(new Vector2(5, 5));
        Assert.False(f.isFocused);
        Assert.Equal("abcdef", ended);
    }

    [Fact]
    public void Long_single_line_scrolls_so_the_caret_stays_visible()
    {
        InputField f = Field();
        _ui.Click(UiScene.Center(f));
        // Twelve times seven characters make 84, too wide for the field, so the text has to shift
        // left.
        _ui.Type(string.Concat(Enumerable.Repeat("mesure ", 12)));
        Text t = f.textComponent!;
        Rect r = t.rectTransform.rect;
        // The last caret position is measured in unscrolled text; adding the negative offset gives
        // where it is shown, which must lie within the text's rectangle.
        float caret = t.textLayout.caretX[^1] + t.contentOffset.X;
        Assert.True(t.contentOffset.X < 0);
        Assert.InRange(caret, r.xMin, r.xMax);
        _ui.Keys(KeyCode.Home);
        Assert.Equal(0f, t.contentOffset.X, 3);
    }
}
