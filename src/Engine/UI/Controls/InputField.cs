/*
 * Edits a string through the keyboard while the field has focus, and mirrors it into a label, a
 * placeholder and a blinking caret image. Selection or a left click leads to ActivateInputField;
 * from the next frame on, OnUpdateSelected runs ProcessKeys, whose edits go through Insert or
 * Replace to Splice. Text set from code goes through SetText instead. Both paths store m_Text,
 * refresh the label and then raise onValueChanged. The caret and anchor index m_Text and must stay
 * within it, since the selection is sliced from them. Enter, Escape, deselection or disabling
 * leads to DeactivateInputField, which raises onEndEdit.
 */
using System.Text;

namespace Engine;

/// <summary>
/// An editable text: a press focuses it for typing, every character the keyboard sends is
/// inserted at the caret (filtered by <see cref="contentType"/>, cut at <see cref="characterLimit"/>),
/// with backspace, delete, arrows, home and end (shift extends the selection), select-all, copy,
/// cut and paste through the clipboard. Enter ends a single-line edit; focus leaving ends it too.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, ISubmitHandler, IUpdateSelectedHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public enum InputType { Standard, AutoCorrect, Password }

    [Serialized] private Text? m_TextComponent;
    [Serialized] private Graphic? m_Placeholder;
    [Serialized] private ContentType m_ContentType = ContentType.Standard;
    [Serialized] private InputType m_InputType = InputType.Standard;
    [Serialized] private char m_AsteriskChar = '*';
    [Serialized] private LineType m_LineType = LineType.SingleLine;
    [Serialized] private int m_CharacterLimit;
    [Serialized] private float m_CaretBlinkRate = 0.85f;
    [Serialized] private Color m_SelectionColor = new(0.65882355f, 0.80784315f, 1f, 0.7529412f);
    [Serialized] private bool m_ReadOnly;
    [Serialized] private string m_Text = "";

    [NotSerialized] public UIEvent<string> onValueChanged { get; set; } = new();
    [NotSerialized] public UIEvent<string> onEndEdit { get; set; } = new();

    /// <summary>
    /// UTF-16 indices into m_Text. Equal values mean no selection; otherwise the selection runs
    /// from the smaller to the larger, as the anchor may lie on either side of the caret.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    /// <summary>
    /// Frame in which focus was gained, so that OnUpdateSelected can skip that frame's keys.
    /// </summary>
    private int _focusFrame = -1;
    private float _focusTime;
    private string _shown = "";
    /// <summary>
    /// Created by PlaceCaret when first needed, as a child of the label.
    /// </summary>
    private Image? _caretGraphic;

    [NotSerialized]
    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    [NotSerialized]
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    [NotSerialized]
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; UpdateLabel(); } }
    [NotSerialized]
    public InputType inputType { get => m_InputType; set { m_InputType = value; UpdateLabel(); } }
    [NotSerialized]
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }
    [NotSerialized]
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    [NotSerialized]
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = value; }
    [NotSerialized]
    public Color selectionColor { get => m_SelectionColor; set => m_SelectionColor = value; }
    [NotSerialized]
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }

    /// <summary>0 for no limit; a lower limit cuts the current text.</summary>
    [NotSerialized]
    public int characterLimit
    {
        get => m_CharacterLimit;
        set
        {
            // Negative limits count as 0. Listeners are called only if the current text has to be
            // cut.
            m_CharacterLimit = Math.Max(0, value);
            if (m_CharacterLimit > 0 && m_Text.Length > m_CharacterLimit) SetText(Cut(m_Text, m_CharacterLimit), true);
        }
    }

    /// <summary>Setting it filters the value as typing would, and calls <see cref="onValueChanged"/>.</summary>
    [NotSerialized]
    public string text
    {
        get => m_Text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool isFocused => _focused;

    [NotSerialized]
    public int caretPosition
    {
        get => _caret;
        // Moves both ends, so setting the caret also drops the selection.
        set { _caret = _anchor = Math.Clamp(value, 0, m_Text.Length); }
    }

    [NotSerialized]
    public int selectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, m_Text.Length); }
    [NotSerialized]
    public int selectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, m_Text.Length); }

    /// <summary>The text as the label shows it (masked for passwords and pins).</summary>
    public string shownText => _shown;

    /// <summary>
    /// Besides hiding the label's characters, this blocks copy and cut in ProcessKeys.
    /// </summary>
    private bool Masked => m_ContentType is ContentType.Password or ContentType.Pin || m_InputType == InputType.Password;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ends the edit first, so onEndEdit still reaches its listeners when the field is disabled
        // while typing.
        if (_focused) DeactivateInputField();
        ShowCaret(false);
        base.OnDisable();
    }

    /// <summary>The caret blinks at the caret position while the field is focused.</summary>
    protected internal override void LateUpdate()
    {
        if (!_focused || m_ReadOnly || m_TextComponent == null || !m_TextComponent.IsAlive)
        {
            ShowCaret(false);
            return;
        }
        float rate = m_CaretBlinkRate;
        // The rate is in blinks per unit of unscaled time, with the caret visible for the first
        // half of each. At 0.85 a blink lasts about 1.18, so the caret shows for about 0.59 and
        // starts visible on focus. A rate of 0 or less keeps it on.
        bool on = rate <= 0 || (Time.unscaledTime - _focusTime) * rate % 1 < 0.5f;
        if (on) PlaceCaret();
        ShowCaret(on);
    }

    private void ShowCaret(bool on)
    {
        if (_caretGraphic != null && _caretGraphic.IsAlive && _caretGraphic.enabled != on) _caretGraphic.enabled = on;
    }

    /// <summary>Before the glyph the caret precedes (or after the last one), on that glyph's line.</summary>
    private void PlaceCaret()
    {
        var label = m_TextComponent!;
        // The caret object can be destroyed along with its label, so a dead one is replaced as
        // well as a missing one.
        if (_caretGraphic == null || !_caretGraphic.IsAlive)
        {
            var go = new SceneObject("Caret", rect: true);
            go.transform.SetParent(label.transform, false);
            var rt = go.rectTransform!;
            // Anchored and pivoted at the label's top-left corner, which lets x and -top below be
            // used directly as the position.
            rt.anchorMin = rt.anchorMax = rt.pivot = new System.Numerics.Vector2(0, 1);
            _caretGraphic = go.AddComponent<Image>();
            // Keeps the caret from taking clicks meant for the field.
            _caretGraphic.raycastTarget = false;
        }
        _caretGraphic.color = label.color;
        var layout = label.cachedLayout;
        int caret = Math.Clamp(_caret, 0, m_Text.Length);
        // A masked label has one mask character per rune, while the caret counts UTF-16 units.
        // After a letter and a surrogate pair the caret is 3 but the shown index is 2.
        int shownIndex = Masked ? m_Text[..caret].EnumerateRunes().Count() : caret;
        float x = 0, top = 0, height = label.fontSize * 1.2f;
        var glyphs = layout.Glyphs;
        var lines = layout.Lines;
        int line = -1;
        for (int i = 0; i < glyphs.Count; i++)
        {
            line = LineOf(lines, i);
            // The first glyph at or past the caret gives its left edge. If none is found, x is
            // left at the right edge of the last glyph.
            if (glyphs[i].SourceIndex >= shownIndex) { x = glyphs[i].X; break; }
            x = glyphs[i].X + glyphs[i].Advance;
        }
        // Lines may exist without glyphs; the caret then stands on the first.
        if (line < 0 && lines.Count > 0) line = 0;
        if (line >= 0) { top = lines[line].Top; height = lines[line].Height; }
        else
        {
            // No text: where the alignment puts an empty line.
            var size = label.rectTransform.rect.size;
            // The alignment value is read as a cell of a three-column grid: the remainder picks
            // the column, the quotient the row. For 5, column 2 puts x at the full width, and row
            // 1 puts top at half the spare height.
            x = (int)label.alignment % 3 * 0.5f * size.X;
            top = (int)label.alignment / 3 * 0.5f * (size.Y - height);
        }
        var crt = _caretGraphic.rectTransform;
        crt.sizeDelta = new System.Numerics.Vector2(MathF.Max(2, label.fontSize / 14f), height);
        crt.anchoredPosition = new System.Numerics.Vector2(x, -top);
    }

    private static int LineOf(IReadOnlyList<TextLine> lines, int glyph)
    {
        for (int l = 0; l < lines.Count; l++)
            if (glyph >= lines[l].FirstGlyph && glyph < lines[l].FirstGlyph + lines[l].GlyphCount) return l;
        // A glyph outside the listed ranges counts to the last line; without lines the result is
        // -1.
        return lines.Count - 1;
    }

    /// <summary>Focuses the field for typing (selecting it); the caret goes to the end.</summary>
    public void ActivateInputField()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // OnSelect calls this method again, so the field may already be focused when this returns;
        // the next check then avoids doing the rest twice.
        if (EventSystem.currentSelectedGameObject != gameObject) EventSystem.SetSelectedGameObject(gameObject);
        if (_focused) return;
        _focused = true;
        _focusFrame = Time.frameCount;
        _focusTime = Time.unscaledTime;
        _caret = _anchor = m_Text.Length;
    }

    /// <summary>Ends editing: <see cref="onEndEdit"/> gets the text.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that disables or deselects the field doesn't
        // raise onEndEdit a second time.
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(m_Text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        // Enter while typing is handled with the other keys.
        if (!_focused) ActivateInputField();
    }

    /// <summary>Sent each frame while selected: the frame's keys and characters.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        // The keys of the frame that focused the field (an Enter that submitted it, say) are not typing.
        if (!_focused || _focusFrame == Time.frameCount) return;
        ProcessKeys();
    }

    private void ProcessKeys()
    {
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // While control is held, the frame's characters are not inserted, so a shortcut doesn't
        // also type its letter. The editing and movement keys below work either way.
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = m_Text.Length; }
            if (Input.GetKeyDown(KeyCode.C) && !Masked) Clipboard.text = Selected();
            if (Input.GetKeyDown(KeyCode.X) && !Masked && !m_ReadOnly) { Clipboard.text = Selected(); Replace(""); }
            // Pasted text passes the same filter and limit as typed text.
            if (Input.GetKeyDown(KeyCode.V) && !m_ReadOnly) Insert(Clipboard.text);
        }
        else if (Input.inputString.Length > 0 && !m_ReadOnly) Insert(Input.inputString);

        if (Input.GetKeyPressed(KeyCode.Backspace) && !m_ReadOnly)
        {
            // Without a selection, the character before the caret is selected first, so one
            // Replace covers both cases. At the start of the text the range stays empty and
            // Replace does nothing.
            if (_anchor == _caret && _caret > 0) _anchor = Step(_caret, -1);
            Replace("");
        }
        if (Input.GetKeyPressed(KeyCode.Delete) && !m_ReadOnly)
        {
            if (_anchor == _caret && _caret < m_Text.Length) _anchor = Step(_caret, 1);
            Replace("");
        }
        // Without shift, an arrow collapses a selection to its edge instead of stepping. With the
        // anchor at 2 and the caret at 5, left goes to 2 and right to 5.
        if (Input.GetKeyPressed(KeyCode.LeftArrow)) Move(_anchor != _caret && !shift ? Math.Min(_anchor, _caret) : Step(_caret, -1), shift);
        if (Input.GetKeyPressed(KeyCode.RightArrow)) Move(_anchor != _caret && !shift ? Math.Max(_anchor, _caret) : Step(_caret, 1), shift);
        if (Input.GetKeyPressed(KeyCode.Home)) Move(0, shift);
        if (Input.GetKeyPressed(KeyCode.End)) Move(m_Text.Length, shift);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Enter ends the edit for the other line types and for a read-only field.
            if (m_LineType == LineType.MultiLineNewline && !m_ReadOnly) Insert("\n");
            else DeactivateInputField();
        }
        if (Input.GetKeyDown(KeyCode.Escape)) DeactivateInputField();
    }

    private void Move(int to, bool extend)
    {
        // With extend the anchor stays put, so the selection grows or shrinks from it.
        _caret = Math.Clamp(to, 0, m_Text.Length);
        if (!extend) _anchor = _caret;
    }

    /// <summary>One character on from <paramref name="i"/>, stepping over surrogate pairs.</summary>
    private int Step(int i, int dir)
    {
        int j = Math.Clamp(i + dir, 0, m_Text.Length);
        // Landing between the halves of a pair moves one further in the same direction. With a
        // pair at 1 and 2, a step right from 1 gives 3 and a step left from 3 gives 1.
        if (j > 0 && j < m_Text.Length && char.IsLowSurrogate(m_Text[j]) && char.IsHighSurrogate(m_Text[j - 1])) j += dir;
        return Math.Clamp(j, 0, m_Text.Length);
    }

    private string Selected()
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        return m_Text[a..b];
    }

    private void Insert(string typed)
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        var before = m_Text[..a];
        var after = m_Text[b..];
        var sb = new StringBuilder();
        foreach (var rune in typed.EnumerateRunes())
        {
            // The limit counts UTF-16 units and leaves out the selected text, which is about to be
            // replaced. With limit 5 and three of five characters selected, three more fit. Input
            // stops at the first rune that doesn't fit.
            if (m_CharacterLimit > 0 && before.Length + sb.Length + after.Length + rune.Utf16SequenceLength > m_CharacterLimit) break;
            // Each rune is judged against those already accepted, so pasting 1.2.3 into a
            // DecimalNumber field yields 1.23.
            if (Accepts(before + sb, rune, after)) sb.Append(rune.ToString());
        }
        // Nothing to add and nothing selected: leaving here avoids a change event without a
        // change.
        if (sb.Length == 0 && a == b) return;
        Splice(a, b, sb.ToString());
    }

    private void Replace(string with)
    {
        int a = Math.Min(_anchor, _caret), b = Math.Max(_anchor, _caret);
        if (a == b && with.Length == 0) return;
        Splice(a, b, with);
    }

    private void Splice(int a, int b, string with)
    {
        m_Text = m_Text[..a] + with + m_Text[b..];
        // Collapses the selection to just after the new text, which also keeps both indices inside
        // the new string.
        _caret = _anchor = a + with.Length;
        // The label is refreshed before the event, so listeners that read shownText see the new
        // value.
        UpdateLabel();
        onValueChanged.Invoke(m_Text);
    }

    /// <summary>Whether the content type lets <paramref name="c"/> go between the two parts.</summary>
    private bool Accepts(string before, System.Text.Rune c, string after)
    {
        // Dropping carriage returns leaves a single line feed from a pasted Windows line break.
        if (c.Value is '\r') return false;
        if (c.Value == '\n') return m_LineType == LineType.MultiLineNewline && m_ContentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Custom;
        if (System.Text.Rune.IsControl(c)) return false;
        // Excludes the selected text, so a selected minus sign or decimal point can be replaced by
        // another.
        var whole = before + after;
        bool digit = c.Value is >= '0' and <= '9';
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
                // A minus is taken only at the very start, and only if the remaining text has
                // none.
                return digit || (c.Value == '-' && before.Length == 0 && !whole.Contains('-'));
            case ContentType.DecimalNumber:
                return digit || (c.Value == '-' && before.Length == 0 && !whole.Contains('-'))
                       || (c.Value == '.' && !whole.Contains('.'));
            case ContentType.Pin:
                return digit;
            case ContentType.Alphanumeric:
                return digit || c.Value is >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            case ContentType.Name:
                return System.Text.Rune.IsLetter(c) || c.Value is ' ' or '\'' or '-';
            case ContentType.EmailAddress:
                // Letters, digits and the listed signs pass; the at sign passes only once.
                return digit || c.Value is >= 'a' and <= 'z' or >= 'A' and <= 'Z' || "!#$%&'*+-/=?^_`{|}~.@".Contains((char)c.Value) && (c.Value != '@' || !whole.Contains('@'));
            default:
                return true;
        }
    }

    private static string Cut(string s, int limit)
    {
        if (s.Length <= limit) return s;
        // Never split a surrogate pair.
        if (limit > 0 && char.IsHighSurrogate(s[limit - 1])) limit--;
        return s[..limit];
    }

    private void SetText(string value, bool notify)
    {
        var sb = new StringBuilder();
        foreach (var rune in value.EnumerateRunes())
        {
            if (m_CharacterLimit > 0 && sb.Length + rune.Utf16SequenceLength > m_CharacterLimit) break;
            // A Standard field drops assigned line feeds unless Enter inserts them, so setting two
            // lines joins them into one.
            if (m_ContentType == ContentType.Standard && m_LineType != LineType.MultiLineNewline && rune.Value == '\n') continue;
            // Free-text types skip Accepts here, so a tab set from code stays although a typed one
            // is refused. The other types are checked rune by rune against what has been kept so
            // far.
            if (m_ContentType is ContentType.Standard or ContentType.Autocorrected or ContentType.Custom || Accepts(sb.ToString(), rune, "")) sb.Append(rune.ToString());
        }
        var v = sb.ToString();
        // Compared after filtering: a value that filters down to the current text raises no event
        // and leaves the caret alone.
        if (v == m_Text) { UpdateLabel(); return; }
        m_Text = v;
        // The old positions are kept where possible, but a shorter text would leave them past its
        // end and make later slicing throw.
        _caret = Math.Min(_caret, v.Length);
        _anchor = Math.Min(_anchor, v.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateLabel()
    {
        // One mask character per rune, which PlaceCaret relies on when it converts the caret
        // position.
        _shown = Masked ? new string(m_AsteriskChar, m_Text.EnumerateRunes().Count()) : m_Text;
        // Setting the label and asking for a new layout only on a real difference spares a rebuild
        // when a refresh changes nothing visible.
        if (m_TextComponent != null && m_TextComponent.IsAlive && m_TextComponent.text != _shown)
        {
            m_TextComponent.text = _shown;
            LayoutRebuilder.MarkLayoutForRebuild(m_TextComponent.rectTransform);
        }
        // Tests the real text, so the placeholder hides as soon as there is one character, masked
        // or not.
        if (m_Placeholder != null && m_Placeholder.IsAlive) m_Placeholder.enabled = m_Text.Length == 0;
    }
}
