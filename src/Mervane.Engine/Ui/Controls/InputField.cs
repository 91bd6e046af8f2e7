/*
 * Keeps an editable string with two positions in it, the anchor and the focus, and turns pointer,
 * key and host text input into changes of those three values. User edits pass through
 * ReplaceSelection, typed and pasted text having been filtered by Insert first, while values
 * assigned by code go through SetText. Both paths store the text, refresh the label, then run
 * CaretMoved, which measures the refreshed label's layout to scroll it, and raise the change event
 * last. A separate caret graphic calls back into the field to draw the selection or the blinking
 * bar. Clipboard text and host hooks live in the current world's registry, so worlds do not share
 * them.
 */
using System.Numerics;
using System.Text;

namespace Mervane.Engine.Ui;

/// <summary>The system clipboard as the host offers it (an in-memory one until a host sets it).</summary>
public static class UiClipboard
{
    public static Func<string?>? read { get => W.read; set => W.read = value; }

    public static Action<string>? write { get => W.write; set => W.write = value; }

    public static string text
    {
        // A host reader that is missing or returns null falls back to the last text stored here.
        get => read?.Invoke() ?? W._memory;
        set
        {
            // The text is remembered before the host is told, so a later read works with no host
            // hooks set; null is stored as empty.
            W._memory = value ?? string.Empty;
            write?.Invoke(W._memory);
        }
    }

    /// <summary>
    /// Looked up on each access, so the result follows whichever world is current; holding on to it
    /// in a static would tie the clipboard to one world.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public string _memory = string.Empty;
        public Func<string?>? read;
        public Action<string>? write;
    }
}

/// <summary>
/// A text box: single or multi-line, placeholder while empty, masked password content, caret
/// and selection by pointer and keys, copy, cut and paste, typed text from the host (accents
/// and other non-ASCII letters included), and value-changed, end-edit and submit events.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDragHandler, IBeginDragHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// Both multi-line kinds wrap and keep line breaks; they differ in Enter, which submits in
    /// MultiLineSubmit but inserts a break in MultiLineNewline, where Ctrl+Enter submits.
    /// </summary>
    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    public enum ContentType
    {
        Standard = 0,
        IntegerNumber = 2,
        DecimalNumber = 3,
        EmailAddress = 6,
        Password = 7,
    }

    private string _text = string.Empty;
    private LineType _lineType;
    private Text? _textComponent;
    /// <summary>
    /// The end of the selection that stays put while it is extended. Anchor and focus are indices
    /// into _text from 0 to its length; they may stand in either order, and equal values mean
    /// nothing is selected.
    /// </summary>
    private int _anchor;
    /// <summary>
    /// The moving end of the selection, where the caret is drawn.
    /// </summary>
    private int _focus;
    /// <summary>
    /// Unscaled time at which the current blink cycle began; resetting it makes the caret show at
    /// once.
    /// </summary>
    private float _blinkStart;

    public SceneEvent<string> onValueChanged { get; } = new();

    public SceneEvent<string> onEndEdit { get; } = new();

    public SceneEvent<string> onSubmit { get; } = new();

    public Text? textComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // A newly assigned label has to receive the current text and its plain-text settings
            // before it is measured.
            UpdateLabel();
        }
    }

    public Graphic? placeholder { get; set; }

    /// <summary>Draws the caret and the selection (made by the widget factory).</summary>
    public InputFieldCaret? caretGraphic { get; set; }

    public ContentType contentType { get; set; }

    public LineType lineType
    {
        get => _lineType;
        set
        {
            // Stored first because multiLine is derived from it, and both the overflow choice and
            // SetText below read multiLine.
            _lineType = value;
            if (_textComponent is not null)
            {
                _textComponent.horizontalOverflow = multiLine ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow;
            }

            if (!multiLine)
            {
                // Sets the same text again so that line breaks left from a multi-line kind turn
                // into spaces, without raising onValueChanged.
                SetText(_text, false);
            }
        }
    }

    public bool multiLine => _lineType != LineType.SingleLine;

    /// <summary>Most characters kept (0: no limit).</summary>
    public int characterLimit { get; set; }

    /// <summary>
    /// Stops Insert, Erase and the removal half of a cut, and hides the caret; selecting, copying
    /// and setting the text from code still work.
    /// </summary>
    public bool readOnly { get; set; }

    public char asteriskChar { get; set; } = '•';

    public Color caretColor { get; set; } = new(0.15f, 0.15f, 0.2f);

    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    public float caretWidth { get; set; } = 2f;

    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int caretPosition
    {
        get => _focus;
        set
        {
            // Moves both ends together, which drops any selection; the two setters below move one
            // end and so can create one.
            _anchor = _focus = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    public int selectionFocusPosition
    {
        get => _focus;
        set
        {
            _focus = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>
    /// Works whichever way the selection was made: anchor 5 and focus 2 give three characters from
    /// index 2.
    /// </summary>
    public string selectedText => _text.Substring(Math.Min(_anchor, _focus), Math.Abs(_focus - _anchor));

    /// <summary>Whether the caret shows at this moment (it blinks while focused).</summary>
    public bool caretVisible
    {
        get
        {
            if (!isFocused || readOnly)
            {
                return false;
            }

            if (caretBlinkRate <= 0)
            {
                return true;
            }

            // Counts blink cycles since the last caret move; the caret shows during the first half
            // of each. At a rate of 0.85 a cycle lasts about 1.18 seconds, so the bar is on for
            // about 0.59.
            float t = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
            return t - MathF.Floor(t) < 0.5f;
        }
    }

    /// <summary>What the label shows: the text, or one mask character per character for passwords.</summary>
    public string displayedText => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    public void ActivateInputField()
    {
        if (isFocused || !IsInteractable())
        {
            return;
        }

        // Set before the field is made the selected object, so that a call coming back through
        // OnSelect finds it focused and returns at once.
        isFocused = true;
        _blinkStart = Time.unscaledTime;
        if (EventSystem.current is { } es && !ReferenceEquals(es.currentSelectedSceneObject, sceneObject))
        {
            es.SetSelectedSceneObject(sceneObject);
        }

        CaretMoved();
    }

    public void DeactivateInputField()
    {
        // Enter, Escape, deselection and disabling can all arrive here for the same editing
        // session; this check keeps onEndEdit to one call per session.
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        // Collapses the selection onto the caret, so that no old range reappears at the next
        // activation.
        _anchor = _focus;
        caretGraphic?.SetVerticesDirty();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        DeactivateInputField();
        base.OnDeselect();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData is null || !IsInteractable())
        {
            return;
        }

        ActivateInputField();
        int index = IndexAt(eventData.position);
        // With Shift held the old anchor stays, so the click extends the selection: anchor 2 and a
        // click at 7 select 2 to 7.
        bool shift = World.Current.Input.GetKey(KeyCode.LeftShift) || World.Current.Input.GetKey(KeyCode.RightShift);
        _focus = index;
        if (!shift)
        {
            _anchor = index;
        }

        CaretMoved();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Relies on OnPointerDown having put the focus under the pointer. Passwords are left out
        // because selecting a word would show where the hidden words begin and end.
        if (eventData is { clickCount: >= 2 } && isFocused && contentType != ContentType.Password)
        {
            SelectWordAt(_focus);
        }
    }

    /// <summary>
    /// Nothing to prepare: the press that began the drag has already set the anchor.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is null || !isFocused)
        {
            return;
        }

        // The anchor stays where the press put it, so the selection grows and shrinks with the
        // pointer.
        _focus = IndexAt(eventData.position);
        CaretMoved();
    }

    /// <summary>
    /// Handles one frame of keyboard input while focused. Apart from the Ctrl shortcuts, which
    /// exclude one another, the checks run in sequence, so several keys in one frame act in the
    /// order written, with typed text last.
    /// </summary>
    public void OnUpdateSelected()
    {
        if (!isFocused)
        {
            return;
        }

        InputState input = World.Current.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);

        if (ctrl && input.GetKeyDown(KeyCode.A))
        {
            _anchor = 0;
            _focus = _text.Length;
            CaretMoved();
        }
        else if (ctrl && input.GetKeyDown(KeyCode.C))
        {
            Copy();
        }
        else if (ctrl && input.GetKeyDown(KeyCode.X))
        {
            Copy();
            // Copy refuses passwords, so removing the selection here would lose text that never
            // reached the clipboard; a read-only field copies without removing.
            if (!readOnly && contentType != ContentType.Password)
            {
                ReplaceSelection(string.Empty);
            }
        }
        else if (ctrl && input.GetKeyDown(KeyCode.V))
        {
            Insert(UiClipboard.text);
        }

        if (Pressed(input, KeyCode.Backspace))
        {
            Erase(-1, ctrl);
        }

        if (Pressed(input, KeyCode.Delete))
        {
            Erase(1, ctrl);
        }

        if (Pressed(input, KeyCode.LeftArrow))
        {
            MoveHorizontal(-1, shift, ctrl);
        }

        if (Pressed(input, KeyCode.RightArrow))
        {
            MoveHorizontal(1, shift, ctrl);
        }

        if (Pressed(input, KeyCode.UpArrow))
        {
            MoveVertical(-1, shift);
        }

        if (Pressed(input, KeyCode.DownArrow))
        {
            MoveVertical(1, shift);
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            // Multi-line fields go to the start of the line between line breaks, not of the
            // wrapped row.
            MoveTo(multiLine ? LineStart(_focus) : 0, shift);
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            MoveTo(multiLine ? LineEnd(_focus) : _text.Length, shift);
        }

        if (input.GetKeyDown(KeyCode.Enter))
        {
            if (_lineType == LineType.MultiLineNewline && !ctrl)
            {
                Insert("\n");
            }
            else
            {
                // Submitting raises onSubmit first and onEndEdit second, through
                // DeactivateInputField, and then leaves the method, so other text typed in this
                // frame is not inserted.
                string submitted = _text;
                onSubmit.Invoke(submitted);
                DeactivateInputField();
                // An event handler may already have selected another object, such as the next
                // field; the selection is cleared just when it is still this one.
                if (EventSystem.current is { } es && ReferenceEquals(es.currentSelectedSceneObject, sceneObject))
                {
                    es.SetSelectedSceneObject(null);
                }

                return;
            }
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Escape keeps the text as edited and raises onEndEdit, but not onSubmit.
            DeactivateInputField();
            EventSystem.current?.SetSelectedSceneObject(null);
            return;
        }

        string typed = input.inputString;
        // Text arriving while Ctrl is held is ignored, so the letter of a shortcut is not typed as
        // well.
        if (typed.Length > 0 && !ctrl)
        {
            var sb = new StringBuilder(typed.Length);
            foreach (char c in typed)
            {
                // Line breaks are control characters and are dropped here; the Enter branch above
                // has already inserted its own, so none is added twice.
                if (!char.IsControl(c))
                {
                    sb.Append(c);
                }
            }

            if (sb.Length > 0)
            {
                Insert(sb.ToString());
            }
        }

        caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Types text at the caret (replacing the selection), filtered by the content type, line type and limit.</summary>
    public void Insert(string value)
    {
        if (readOnly || string.IsNullOrEmpty(value))
        {
            return;
        }

        // Filtering comes before the limit is applied, so rejected characters do not use up room.
        ReplaceSelection(Filter(value));
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a focused field counts as the end of editing and raises onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    private string Filter(string value)
    {
        // Reduces every kind of line break to one character first, so that in a single-line field
        // a two-character break becomes one space and not two.
        value = value.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        if (!multiLine)
        {
            value = value.Replace("\n", " ", StringComparison.Ordinal);
        }

        var sb = new StringBuilder(value.Length);
        string current = _text;
        foreach (char c in value)
        {
            // The numeric cases look at the existing text and at what has been accepted so far in
            // sb. Pasting 1.2.3 into an empty decimal field keeps 1.23, because the second
            // separator finds one in sb. A minus is accepted just as the first character inserted
            // at index 0.
            bool ok = contentType switch
            {
                ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && Math.Min(_anchor, _focus) == 0 && sb.Length == 0 && !current.Contains('-', StringComparison.Ordinal)),
                ContentType.DecimalNumber => char.IsAsciiDigit(c) || ((c == '.' || c == ',') && !current.Contains('.', StringComparison.Ordinal) && !current.Contains(',', StringComparison.Ordinal) && sb.ToString().IndexOfAny(new[] { '.', ',' }) < 0) || (c == '-' && Math.Min(_anchor, _focus) == 0 && sb.Length == 0),
                ContentType.EmailAddress => !char.IsWhiteSpace(c),
                _ => c == '\n' || !char.IsControl(c),
            };
            if (ok)
            {
                sb.Append(c);
            }
        }

        // Joins a letter and a following combining accent within the inserted text into one
        // character where Unicode has one, so that it counts as one toward the limit and for the
        // caret.
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// Replaces the selected range, or inserts at the caret when nothing is selected. Insert, cut
    /// and Erase end here; callers must have checked readOnly and filtered the text.
    /// </summary>
    private void ReplaceSelection(string value)
    {
        int start = Math.Min(_anchor, _focus), end = Math.Max(_anchor, _focus);
        string next = _text[..start] + value + _text[end..];
        if (characterLimit > 0 && next.Length > characterLimit)
        {
            // Room is the limit less the text that stays. With limit 10, 8 characters and 3 of
            // them selected, 5 stay, so 5 of 7 inserted characters fit. The lower bound of 0
            // covers text already longer than a limit set later.
            int room = Math.Max(0, characterLimit - (_text.Length - (end - start)));
            value = value[..Math.Min(value.Length, room)];
            // The cut may fall inside a surrogate pair; dropping the lone first half leaves the
            // text one short of the limit instead of ending in a broken character.
            if (value.Length > 0 && char.IsHighSurrogate(value[^1]))
            {
                value = value[..^1];
            }

            next = _text[..start] + value + _text[end..];
        }

        int caret = start + value.Length;
        // Nothing was selected and nothing changed, so no event is raised. An identical
        // replacement of a selection goes on, so that the selection collapses.
        if (next == _text && start == end)
        {
            return;
        }

        _text = next;
        _anchor = _focus = caret;
        // The label must hold the new text before CaretMoved measures it, and the event comes last
        // so that handlers see text and caret in agreement.
        UpdateLabel();
        CaretMoved();
        onValueChanged.Invoke(_text);
    }

    private void Erase(int direction, bool word)
    {
        if (readOnly)
        {
            return;
        }

        if (_anchor != _focus)
        {
            ReplaceSelection(string.Empty);
            return;
        }

        int target = word ? WordBoundary(_focus, direction) : Step(_focus, direction);
        if (target == _focus)
        {
            return;
        }

        // Turns the deletion into a selection: with the caret at 2, Backspace puts the anchor at
        // 1, and removing that range leaves the caret at 1.
        _anchor = target;
        ReplaceSelection(string.Empty);
    }

    private void Copy()
    {
        // With nothing selected the clipboard keeps what it had.
        if (contentType == ContentType.Password || _anchor == _focus)
        {
            return;
        }

        UiClipboard.text = selectedText;
    }

    private void MoveHorizontal(int direction, bool shift, bool word)
    {
        // Without Shift, an arrow first collapses a selection to its edge on that side: for 2 to
        // 6, Left goes to 2 and Right to 6.
        if (!shift && _anchor != _focus)
        {
            MoveTo(direction < 0 ? Math.Min(_anchor, _focus) : Math.Max(_anchor, _focus), false);
            return;
        }

        MoveTo(word ? WordBoundary(_focus, direction) : Step(_focus, direction), shift);
    }

    private void MoveVertical(int direction, bool shift)
    {
        // With no rows to move between, Up goes to the start and Down to the end.
        if (!multiLine || _textComponent is null)
        {
            MoveTo(direction < 0 ? 0 : _text.Length, shift);
            return;
        }

        TextLayout layout = _textComponent.textLayout;
        // Layout positions are not text indices: the focus is converted here, and the position
        // chosen is converted back by SourceOf.
        int k = layout.CharIndexOfSource(_focus);
        if (k >= layout.caretLine.Count)
        {
            return;
        }

        int line = layout.caretLine[k] + direction;
        if (line < 0)
        {
            MoveTo(0, shift);
            return;
        }

        if (line >= layout.lines.Count)
        {
            MoveTo(_text.Length, shift);
            return;
        }

        // Picks the caret position on the target row that is horizontally nearest to the present
        // one; on a tie the earlier position stays.
        float x = layout.caretX[k];
        int best = k;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < layout.caretX.Count; i++)
        {
            if (layout.caretLine[i] == line && MathF.Abs(layout.caretX[i] - x) < bestDistance)
            {
                bestDistance = MathF.Abs(layout.caretX[i] - x);
                best = i;
            }
        }

        MoveTo(SourceOf(layout, best), shift);
    }

    private void MoveTo(int index, bool extend)
    {
        _focus = Math.Clamp(index, 0, _text.Length);
        if (!extend)
        {
            _anchor = _focus;
        }

        CaretMoved();
    }

    /// <summary>
    /// Moves one character, treating a surrogate pair as one: with a pair at indices 1 and 2, a
    /// step left from 3 gives 1. The result stays within the text.
    /// </summary>
    private int Step(int index, int direction)
    {
        if (direction < 0)
        {
            if (index <= 0)
            {
                return 0;
            }

            index--;
            if (index > 0 && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]))
            {
                index--;
            }

            return index;
        }

        if (index >= _text.Length)
        {
            return _text.Length;
        }

        index++;
        if (index < _text.Length && char.IsLowSurrogate(_text[index]) && char.IsHighSurrogate(_text[index - 1]))
        {
            index++;
        }

        return index;
    }

    private int WordBoundary(int index, int direction)
    {
        // Jumps to the ends of a password, so that caret movement does not reveal where its spaces
        // are.
        if (contentType == ContentType.Password)
        {
            return direction < 0 ? 0 : _text.Length;
        }

        // Leftwards skips spaces and then the word, rightwards the word and then the spaces, so
        // both stop at word starts. In "foo bar", Left from 7 gives 4 and Right from 0 also gives
        // 4.
        int i = index;
        if (direction < 0)
        {
            while (i > 0 && char.IsWhiteSpace(_text[i - 1]))
            {
                i--;
            }

            while (i > 0 && !char.IsWhiteSpace(_text[i - 1]))
            {
                i--;
            }
        }
        else
        {
            while (i < _text.Length && !char.IsWhiteSpace(_text[i]))
            {
                i++;
            }

            while (i < _text.Length && char.IsWhiteSpace(_text[i]))
            {
                i++;
            }
        }

        return i;
    }

    private void SelectWordAt(int index)
    {
        // Grows over letters and digits on both sides, so punctuation ends a word here, unlike in
        // WordBoundary; between two other characters the selection is empty.
        int start = index, end = index;
        while (start > 0 && char.IsLetterOrDigit(_text[start - 1]))
        {
            start--;
        }

        while (end < _text.Length && char.IsLetterOrDigit(_text[end]))
        {
            end++;
        }

        _anchor = start;
        _focus = end;
        CaretMoved();
    }

    private int LineStart(int index)
    {
        // Searches from the character before the caret, so a break just after the caret is not
        // counted. For "ab", a break and "cd", index 2 gives 0 and index 4 gives 3. Index 0 has no
        // character before it and is handled apart.
        int nl = index > 0 ? _text.LastIndexOf('\n', index - 1) : -1;
        return nl + 1;
    }

    private int LineEnd(int index)
    {
        // An index equal to the text length is allowed; it finds no break and yields that length.
        int nl = _text.IndexOf('\n', index);
        return nl < 0 ? _text.Length : nl;
    }

    /// <summary>A key went down this frame, or the host repeats it while held.</summary>
    private static bool Pressed(InputState input, KeyCode key)
    {
        if (input.GetKeyDown(key))
        {
            return true;
        }

        // A key listed several times in one frame still yields one action, since the answer is
        // just yes or no.
        foreach (KeyCode k in input.keyPresses)
        {
            if (k == key)
            {
                return true;
            }
        }

        return false;
    }

    private int IndexAt(Vector2 screen)
    {
        if (_textComponent is null)
        {
            return _text.Length;
        }

        // Taking off the scroll offset gives the layout's own coordinates: with the text scrolled
        // by -30, a click at 10 is position 40 in the layout.
        Vector2 local = _textComponent.rectTransform.WorldToLocal(screen) - _textComponent.contentOffset;
        TextLayout layout = _textComponent.textLayout;
        return SourceOf(layout, layout.CaretIndexAt(local));
    }

    /// <summary>
    /// The position after the last laid-out character stands for the end of the text. Password
    /// masks have one character per text character, which keeps these indices valid for the hidden
    /// text.
    /// </summary>
    private int SourceOf(TextLayout layout, int charIndex) =>
        charIndex >= layout.chars.Count ? _text.Length : Math.Clamp(layout.chars[charIndex].sourceIndex, 0, _text.Length);

    /// <summary>
    /// Applies the line-break rule and the limit to text set by code; contentType is not consulted
    /// on this path.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        value = value.Replace("\r\n", "\n", StringComparison.Ordinal);
        if (!multiLine)
        {
            value = value.Replace('\n', ' ');
        }

        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        // An unchanged value leaves label, caret and blink alone and raises no event.
        if (value == _text)
        {
            return;
        }

        _text = value;
        // Keeps both ends inside shorter text, as selectedText and the slices in ReplaceSelection
        // require: a caret at 8 in text cut to 4 characters moves to 4.
        _anchor = Math.Min(_anchor, _text.Length);
        _focus = Math.Min(_focus, _text.Length);
        UpdateLabel();
        CaretMoved();
        if (notify)
        {
            onValueChanged.Invoke(_text);
        }
    }

    private void UpdateLabel()
    {
        if (_textComponent is not null)
        {
            // Tags and escape sequences must appear as typed; if the label interpreted them, its
            // characters would no longer match the indices in _text.
            _textComponent.supportRichText = false;
            _textComponent.parseEscapeSequences = false;
            _textComponent.text = displayedText;
        }

        if (placeholder is not null)
        {
            placeholder.enabled = _text.Length == 0;
        }
    }

    /// <summary>Keeps the caret in view and restarts its blink.</summary>
    private void CaretMoved()
    {
        // Time is read just while a world is current; text set outside one starts the blink at 0.
        _blinkStart = World.HasCurrent ? Time.unscaledTime : 0f;
        caretGraphic?.SetVerticesDirty();
        if (_textComponent is null)
        {
            return;
        }

        TextLayout layout = _textComponent.textLayout;
        Rect r = _textComponent.rectTransform.rect;
        int k = layout.CharIndexOfSource(_focus);
        if (k >= layout.caretX.Count)
        {
            return;
        }

        Vector2 offset = _textComponent.contentOffset;
        if (!multiLine)
        {
            float x = layout.caretX[k] + offset.X;
            // Right edge of the scrolled text, used to close a gap after deletions. With the
            // usable edge at 98, offset -50, and text and caret both ending at 70, the offset
            // rises by 28 to -22, and it is capped at 0.
            float contentRight = layout.lines.Count > 0 ? layout.lines[0].left + layout.lines[0].width + offset.X : r.xMin;
            if (x > r.xMax - caretWidth)
            {
                // Scrolls just far enough to leave room for the bar: with xMax 100, width 2 and
                // the caret at 130, the offset drops by 32 and the caret lands at 98.
                offset.X -= x - (r.xMax - caretWidth);
            }
            else if (x < r.xMin)
            {
                offset.X += r.xMin - x;
            }
            else if (offset.X < 0 && contentRight < r.xMax - caretWidth)
            {
                // text got shorter: scroll back as far as the caret allows
                offset.X = MathF.Min(0, offset.X + MathF.Min(r.xMax - caretWidth - contentRight, r.xMax - caretWidth - x));
            }

            offset.Y = 0;
        }
        else
        {
            // Y grows upward, so a caret line below the view raises the offset: a bottom edge at
            // -62 with yMin -50 adds 12.
            TextLine line = layout.lines[Math.Min(layout.caretLine[k], layout.lines.Count - 1)];
            float top = line.top + offset.Y, bottom = line.bottom + offset.Y;
            if (bottom < r.yMin)
            {
                offset.Y += r.yMin - bottom;
            }
            else if (top > r.yMax)
            {
                offset.Y -= top - r.yMax;
            }

            // A negative offset would push the first line below its resting place.
            offset.Y = MathF.Max(0, offset.Y);
            offset.X = 0;
        }

        _textComponent.contentOffset = offset;
    }

    /// <summary>For the caret graphic: selection boxes and caret bar in the text's local coordinates.</summary>
    internal void BuildCaretMesh(UiMesh mesh)
    {
        if (_textComponent is null || !isFocused)
        {
            return;
        }

        TextLayout layout = _textComponent.textLayout;
        Vector2 offset = _textComponent.contentOffset;
        mesh.UseTexture(null);
        if (_anchor != _focus)
        {
            int a = layout.CharIndexOfSource(Math.Min(_anchor, _focus)), b = layout.CharIndexOfSource(Math.Max(_anchor, _focus));
            Color32 sel = selectionColor.ToColor32();
            for (int l = 0; l < layout.lines.Count; l++)
            {
                // The limits start reversed, so a row without selected positions keeps x1 below x0
                // and gets no box; a row with a single position has no width and gets none either.
                float x0 = float.MaxValue, x1 = float.MinValue;
                // The end is included because the position after the last selected character
                // supplies that character's right edge.
                for (int k = a; k <= b && k < layout.caretX.Count; k++)
                {
                    if (layout.caretLine[k] == l)
                    {
                        x0 = MathF.Min(x0, layout.caretX[k]);
                        x1 = MathF.Max(x1, layout.caretX[k]);
                    }
                }

                if (x1 > x0)
                {
                    TextLine line = layout.lines[l];
                    mesh.AddQuad(new Vector2(x0, line.bottom) + offset, new Vector2(x1, line.top) + offset, Vector2.Zero, Vector2.One, sel);
                }
            }
        }
        else if (caretVisible)
        {
            // Falls back to the last known caret position; an empty layout gives -1 and draws
            // nothing.
            int k = Math.Min(layout.CharIndexOfSource(_focus), layout.caretX.Count - 1);
            if (k < 0)
            {
                return;
            }

            TextLine line = layout.lines[Math.Min(layout.caretLine[k], layout.lines.Count - 1)];
            float x = MathF.Round(layout.caretX[k] + offset.X, 1);
            mesh.AddQuad(new Vector2(x, line.bottom + offset.Y), new Vector2(x + caretWidth, line.top + offset.Y), Vector2.Zero, Vector2.One, caretColor.ToColor32());
        }
    }

}

/// <summary>Draws an input field's caret and selection; lies over the field's text with the same rectangle.</summary>
public sealed class InputFieldCaret : Graphic
{
    private bool _shownVisible;

    /// <summary>
    /// The overlay covers the field's text, so it must not take the pointer hits meant for the
    /// field.
    /// </summary>
    public InputFieldCaret() => raycastTarget = false;

    public InputField? owner { get; set; }

    protected override void Update()
    {
        bool visible = owner is not null && owner.caretVisible;
        // Blinking changes nothing else in the field, so the flip is detected here and a new mesh
        // requested.
        if (visible != _shownVisible)
        {
            _shownVisible = visible;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        // Records the state being drawn, so that the next Update compares with what is on screen,
        // even when the rebuild had another cause.
        _shownVisible = owner is not null && owner.caretVisible;
        owner?.BuildCaretMesh(mesh);
    }
}
