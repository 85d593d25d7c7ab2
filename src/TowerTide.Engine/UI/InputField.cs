using System.Text;

namespace TowerTide.Engine;

/// <summary>
/// A one-line text entry. A press focuses it (when interactable) and puts the caret where it was
/// pressed; typed text comes from <see cref="InputState.inputString"/> (control characters there are
/// ignored: editing keys arrive as key presses). Backspace, Delete, Left, Right (held keys repeat),
/// Home and End edit; Enter ends the edit, Escape ends it and restores the text it began with; a press
/// elsewhere ends it too. <see cref="onValueChanged"/> fires on every change, <see cref="onEndEdit"/> when
/// the edit ends. Text set by code is held to the content type and the character limit as well.
/// </summary>
public sealed class InputField : Selectable
{
    public enum ContentType { Standard, IntegerNumber, Alphanumeric }

    /// <summary>The label that shows the text (the field puts the visible part of the text into it).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    ContentType contentTypeV = ContentType.Standard;
    int characterLimitV;
    string textV = "";
    /// <summary>
    /// Snapshot taken by BeginEdit; Escape writes it back.
    /// </summary>
    string textAtFocus = "";

    /// <summary>The text differs from what it held when the edit began, so Escape has something to give back.</summary>
    public bool EditedSinceFocus => textV != textAtFocus;
    /// <summary>
    /// Gap index from 0 (before the first character) to textV.Length (after the last).
    /// </summary>
    int caret;
    /// <summary>
    /// Index in textV of the first character in the label, so caret - drawStart is the caret's
    /// place within the label's text.
    /// </summary>
    int drawStart;
    double blinkStart;
    /// <summary>
    /// The held key that Update repeats, or None; a newer press of a repeating key replaces it.
    /// </summary>
    KeyCode repeatKey;
    float repeatTimer;

    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();

    public Color caretColor = new(50 / 255f, 50 / 255f, 50 / 255f);
    /// <summary>Caret width in reference units.</summary>
    public float caretWidth = 2f;
    /// <summary>Blinks per second.</summary>
    public float caretBlinkRate = 0.85f;

    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public bool isFocused { get; private set; }

    public string text { get => textV; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>0 = no limit.</summary>
    public int characterLimit
    {
        get => characterLimitV;
        // Filters the present text again, so lowering the limit can cut it and fire
        // onValueChanged. Negative values become 0, meaning no limit.
        set { characterLimitV = Math.Max(0, value); SetText(textV, true); }
    }

    public ContentType contentType
    {
        get => contentTypeV;
        set { contentTypeV = value; SetText(textV, true); }
    }

    public int caretPosition
    {
        get => caret;
        // Clamped first, then moved off the middle of a surrogate pair, so the next edit can't
        // split a character.
        set { caret = Math.Clamp(value, 0, textV.Length); SnapCaret(); RestartBlink(); UpdateLabel(); }
    }

    protected override bool SelectOnPointerDown => true;

    /// <summary>
    /// Filters the value as if typed into an empty field; null counts as empty. An unchanged result
    /// refreshes the label but raises no event. The event comes last, so handlers see the new text,
    /// caret and label together.
    /// </summary>
    void SetText(string? value, bool notify)
    {
        var clean = Filter(value ?? "", 0, "");
        if (clean == textV) { UpdateLabel(); return; }
        textV = clean;
        caret = Math.Min(caret, textV.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(textV);
    }

    /// <summary>The part of <paramref name="input"/> allowed at <paramref name="at"/> in <paramref name="current"/>.</summary>
    string Filter(string input, int at, string current)
    {
        // Works rune by rune, so a surrogate pair is taken or dropped whole. The limit counts
        // UTF-16 units: with a limit of 5 and 4 used, a two-unit emoji ends the loop. Disallowed
        // characters are merely skipped: as an integer, "1a-2" becomes "12", since the minus is no
        // longer in front.
        var sb = new StringBuilder();
        int length = current.Length;
        foreach (var r in input.EnumerateRunes())
        {
            if (Rune.IsControl(r)) continue;
            if (characterLimitV > 0 && length + r.Utf16SequenceLength > characterLimitV) break;
            if (!Allowed(r, at + sb.Length, current, sb)) continue;
            sb.Append(r.ToString());
            length += r.Utf16SequenceLength;
        }
        return sb.ToString();
    }

    bool Allowed(Rune r, int pos, string current, StringBuilder pending)
    {
        switch (contentTypeV)
        {
            case ContentType.IntegerNumber:
                if (r.Value is >= '0' and <= '9') return true;
                // one minus sign, in front
                return r.Value == '-' && pos == 0 && pending.Length == 0 && !current.Contains('-');
            case ContentType.Alphanumeric:
                return r.Value is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

    /// <summary>Focuses the field for typing.</summary>
    public void ActivateInputField()
    {
        if (!IsActive() || !IsInteractable()) return;
        // Selecting leads back through OnSelect to BeginEdit; the direct call below serves a field
        // that is already selected but not being edited.
        if (World.Current.Ui.currentSelectedGameObject != gameObject) { Select(); return; }
        BeginEdit();
    }

    /// <summary>Ends typing and reports the text through <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused) return;
        // Cleared before anything else, because dropping the selection below can call OnDeselect
        // and re-enter this method; the guard then keeps onEndEdit to one call per edit. The
        // selection is tested after the handler runs, so one that selected another object keeps
        // its choice.
        isFocused = false;
        drawStart = 0;
        UpdateLabel();
        onEndEdit.Invoke(textV);
        if (World.Current.Ui.currentSelectedGameObject == gameObject) World.Current.Ui.SetSelectedGameObject(null);
    }

    void BeginEdit()
    {
        // A second call during an edit must not replace textAtFocus, or Escape would lose the text
        // to restore.
        if (isFocused) return;
        isFocused = true;
        textAtFocus = textV;
        caret = textV.Length;
        repeatKey = KeyCode.None;
        RestartBlink();
        UpdateLabel();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) BeginEdit();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Runs first because it can select the field, and BeginEdit puts the caret at the end; the
        // pressed position then overrides that.
        base.OnPointerDown(eventData);
        if (eventData.button != 0 || !isFocused) return;
        caret = CaretFromScreen(eventData.position);
        RestartBlink();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!isFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        var input = World.Current.Input;
        // in the order they came: text typed, then Backspace, then Return, all within one frame
        var presses = input.KeysAndTextThisFrame;
        for (int i = 0; i < presses.Count; i++)
        {
            var p = presses[i];
            if (p.Text is string typed) { Insert(typed); continue; }
            switch (p.Key)
            {
                case KeyCode.Return:
                    DeactivateInputField();
                    return;
                case KeyCode.Escape:
                    SetText(textAtFocus, true);
                    DeactivateInputField();
                    return;
                case KeyCode.Home: caret = 0; RestartBlink(); break;
                case KeyCode.End: caret = textV.Length; RestartBlink(); break;
                case KeyCode.Backspace or KeyCode.Delete or KeyCode.Left or KeyCode.Right:
                    repeatKey = p.Key; repeatTimer = RepeatDelay;
                    Edit(p.Key);
                    break;
            }
            if (!isFocused) return;
        }
        if (repeatKey != KeyCode.None)
        {
            if (!input.GetKey(repeatKey)) repeatKey = KeyCode.None;
            else if (!input.GetKeyDown(repeatKey))
            {
                repeatTimer -= World.Current.Time.deltaTime;
                while (repeatTimer <= 0 && isFocused)
                {
                    Edit(repeatKey);
                    repeatTimer += RepeatInterval;
                }
            }
        }
        UpdateLabel();
    }

    void Edit(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace:
                if (caret > 0)
                {
                    // Removes both halves of a surrogate pair: with the caret at 3 after "a" and
                    // an emoji, two units go and the caret lands at 1.
                    int n = caret >= 2 && char.IsLowSurrogate(textV[caret - 1]) && char.IsHighSurrogate(textV[caret - 2]) ? 2 : 1;
                    Replace(caret - n, n, "", caret - n);
                }
                break;
            case KeyCode.Delete:
                if (caret < textV.Length)
                {
                    int n = caret + 1 < textV.Length && char.IsHighSurrogate(textV[caret]) ? 2 : 1;
                    Replace(caret, n, "", caret);
                }
                break;
            case KeyCode.Left:
                if (caret > 0) caret -= caret >= 2 && char.IsLowSurrogate(textV[caret - 1]) ? 2 : 1;
                break;
            case KeyCode.Right:
                if (caret < textV.Length) caret += char.IsHighSurrogate(textV[caret]) && caret + 1 < textV.Length ? 2 : 1;
                break;
        }
        RestartBlink();
    }

    void Insert(string typed)
    {
        // Passing the current text makes the limit count what is already there: with a limit of 5,
        // pasting "xy" into "abcd" adds only "x".
        var add = Filter(typed, caret, textV);
        if (add.Length == 0) return;
        Replace(caret, 0, add, caret + add.Length);
        RestartBlink();
    }

    void Replace(int at, int count, string with, int caretAfter)
    {
        var next = textV.Remove(at, count).Insert(at, with);
        // Filter accepts a digit typed before a minus sign, so the combined text is checked here:
        // 3 typed at the front of "-5" would give "3-5", and the edit is dropped with text and
        // caret untouched.
        if (contentTypeV == ContentType.IntegerNumber && next.IndexOf('-') > 0) return;
        textV = next;
        caret = Math.Clamp(caretAfter, 0, textV.Length);
        UpdateLabel();
        onValueChanged.Invoke(textV);
    }

    void SnapCaret()
    {
        if (caret > 0 && caret < textV.Length && char.IsLowSurrogate(textV[caret]) && char.IsHighSurrogate(textV[caret - 1])) caret--;
    }

    void RestartBlink() => blinkStart = World.Current.Time.time;

    internal bool CaretVisible
    {
        get
        {
            // A rate of zero or less gives a steady caret and avoids the division below.
            if (!isFocused || !IsActive() || caretBlinkRate <= 0) return isFocused && IsActive();
            // At 0.85 blinks per second a period lasts about 1.18 s, with the caret shown for the
            // first half; RestartBlink therefore makes it visible right after an edit or move.
            double period = 1.0 / caretBlinkRate;
            double t = (World.Current.Time.time - blinkStart) % period;
            return t < period / 2;
        }
    }

    // --- what the label shows -------------------------------------------------------

    float WidthRef(string s)
    {
        if (textComponent is null || s.Length == 0) return 0;
        // Measures at the scaled pixel size and divides back, so the result compares directly with
        // the label's rect.width.
        float scale = World.Current.Ui.scaleFactor;
        return TextLayout.Width(World.Current.Fonts, s, textComponent.fontSize * scale) / scale;
    }

    /// <summary>Shows the part of the text that fits the label, keeping the caret in view while typing.</summary>
    void UpdateLabel()
    {
        // Comes before the label check, so the placeholder follows the text even without a label.
        if (placeholder is not null && !placeholder.destroyed) placeholder.enabled = textV.Length == 0;
        var label = textComponent;
        if (label is null || label.destroyed) return;
        float width = label.rectTransform.rect.width;
        caret = Math.Clamp(caret, 0, textV.Length);
        if (!isFocused) drawStart = 0;
        drawStart = Math.Clamp(drawStart, 0, textV.Length);
        // With characters 10 wide, a label 50 wide and the caret at the end of 8 characters,
        // drawStart moves from 0 to 3. The leftward loop measures to the end of the text, so it
        // brings back hidden characters only once the whole tail fits, as after deletions.
        if (caret < drawStart) drawStart = caret;
        // move the window right until the caret fits
        while (drawStart < caret && WidthRef(textV[drawStart..caret]) > width) drawStart++;
        // and left while there is room
        while (drawStart > 0 && WidthRef(textV[(drawStart - 1)..]) <= width) drawStart--;
        int end = drawStart;
        while (end < textV.Length && WidthRef(textV[drawStart..(end + 1)]) <= width) end++;
        if (end < caret) end = caret;
        label.text = textV[drawStart..end];
        label.wrap = false;
    }

    int CaretFromScreen(Vector2 screen)
    {
        var label = textComponent;
        if (label is null) return textV.Length;
        var px = label.rectTransform.screenRect;
        float scale = World.Current.Ui.scaleFactor;
        float fontPx = label.fontSize * scale;
        var shown = label.text;
        float x0 = LineStartX(px, TextLayout.Width(World.Current.Fonts, shown, fontPx), label.alignment);
        // Tries each gap, including the one after the last character, and keeps the nearest; a tie
        // goes to the left one. With 10-pixel characters starting at 100, a press at 117 picks gap
        // 2, and a drawStart of 3 makes that caret 5.
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i <= shown.Length; i++)
        {
            float x = x0 + TextLayout.Width(World.Current.Fonts, shown[..i], fontPx);
            float d = MathF.Abs(x - screen.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return Math.Clamp(drawStart + best, 0, textV.Length);
    }

    /// <summary>
    /// Reads the anchor as row * 3 + column: value 5 is column 2, the right edge, and row 1, the
    /// middle, which AddCaretCommand gets by dividing.
    /// </summary>
    static float LineStartX(RectF px, float lineWidth, TextAnchor a) => ((int)a % 3) switch
    {
        0 => px.x,
        1 => px.x + (px.width - lineWidth) / 2,
        _ => px.xMax - lineWidth,
    };

    /// <summary>The caret as a thin rectangle in window pixels, drawn after the label.</summary>
    internal void AddCaretCommand(List<UiDrawCommand> into, float groupAlpha)
    {
        var label = textComponent;
        if (!CaretVisible || label is null || label.destroyed || !label.gameObject.activeInHierarchy) return;
        var fm = World.Current.Fonts;
        float scale = World.Current.Ui.scaleFactor;
        float fontPx = label.fontSize * scale;
        var px = label.rectTransform.screenRect;
        var shown = label.text;
        int inShown = Math.Clamp(caret - drawStart, 0, shown.Length);
        float x = LineStartX(px, TextLayout.Width(fm, shown, fontPx), label.alignment) + TextLayout.Width(fm, shown[..inShown], fontPx);
        float h = fm.LineHeight(fontPx);
        float y = ((int)label.alignment / 3) switch
        {
            0 => px.y,
            1 => px.y + (px.height - h) / 2,
            _ => px.yMax - h,
        };
        // At least one pixel wide, so a small scale can't thin the caret away; it is drawn centred
        // on the gap.
        float w = MathF.Max(1f, caretWidth * scale);
        var c = caretColor;
        c.a *= groupAlpha;
        into.Add(new UiDrawCommand { kind = UiDrawKind.Rect, rect = new RectF(x - w / 2, y, w, h), color = c, uv = new RectF(0, 0, 1, 1) });
    }
}
