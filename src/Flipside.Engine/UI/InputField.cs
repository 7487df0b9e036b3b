/*
 * Holds the text, caret and selection of a one-line input field, and splits tagged text into
 * styled runs. Clicking a field makes it the host's focused field, which then gets each frame's
 * typing through HandleInput until Enter, a disable or another field's activation ends the
 * editing. Text coming in passes through Clean, and Refresh copies the result to the labels.
 * RichText is independent of the field and keeps no state between calls.
 */
using System.Text;

namespace Flipside.Engine;

/// <summary>
/// A one-line text field: focus by clicking it, type or paste, Backspace and Delete edit, Left/Right move the
/// caret, Enter ends editing. Control characters never enter the text; <see cref="characterLimit"/> caps it.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private string value = "";
    /// <summary>Most characters the field holds (0: no limit).</summary>
    public int characterLimit;
    public TextLabel? textComponent;
    public TextLabel? placeholder;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    public UiEvent<string> onSubmit = new();
    public bool isFocused { get; private set; }
    public int caretPosition { get; set; }
    /// <summary>Start of the selection (equal to the caret when nothing is selected).</summary>
    public int selectionAnchor { get; set; }

    public string text
    {
        get => value;
        set
        {
            var clean = Clean(value ?? "");
            // Text that is the same after cleaning raises no event, so a listener that writes the
            // current text back does not call itself without end.
            if (clean == this.value) { Refresh(); return; }
            this.value = clean;
            caretPosition = selectionAnchor = Math.Min(caretPosition, this.value.Length);
            Refresh();
            onValueChanged.Invoke(this.value);
        }
    }

    /// <summary>
    /// Same cleaning and caret limit as the text setter, but onValueChanged stays silent.
    /// </summary>
    public void SetTextWithoutNotify(string v)
    {
        value = Clean(v ?? "");
        caretPosition = selectionAnchor = Math.Min(caretPosition, value.Length);
        Refresh();
    }

    public void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public void OnPointerExit(PointerEventData e) => IsHovered = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) ActivateInputField();
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        var host = GameHost.Current;
        // The other field is closed first, so its onEndEdit runs before this one takes the focus.
        if (host != null && host.FocusedField != null && host.FocusedField != this) host.FocusedField.DeactivateInputField();
        isFocused = true;
        if (host != null) host.FocusedField = this;
        caretPosition = value.Length;
        selectionAnchor = 0; // focusing selects all, so typing replaces
        Refresh();
    }

    public void DeactivateInputField()
    {
        // The flag is cleared before onEndEdit runs, so a listener that deactivates the field
        // again returns here and the event is raised once per focus.
        if (!isFocused) return;
        isFocused = false;
        var host = GameHost.Current;
        if (host != null && host.FocusedField == this) host.FocusedField = null;
        Refresh();
        onEndEdit.Invoke(value);
    }

    protected internal override void OnDisable() { if (isFocused) DeactivateInputField(); }

    /// <summary>Applies this frame's typing to the focused field (called by the host).</summary>
    internal void HandleInput(InputFrame frame)
    {
        // The order below decides the result when several inputs share a frame: "ab" typed into an
        // empty field together with Backspace leaves "a".
        if (!isFocused) return;
        if (frame.HasTyped) Insert(frame.Typed);
        if (frame.KeyDown(KeyCode.Backspace)) DeleteBack();
        if (frame.KeyDown(KeyCode.Delete)) DeleteForward();
        if (frame.KeyDown(KeyCode.Left)) { caretPosition = Math.Max(0, caretPosition - 1); selectionAnchor = caretPosition; }
        if (frame.KeyDown(KeyCode.Right)) { caretPosition = Math.Min(value.Length, caretPosition + 1); selectionAnchor = caretPosition; }
        if (frame.KeyDown(KeyCode.Home)) caretPosition = selectionAnchor = 0;
        if (frame.KeyDown(KeyCode.End)) caretPosition = selectionAnchor = value.Length;
        if (frame.KeyDown(KeyCode.Enter))
        {
            // onSubmit comes before onEndEdit, which deactivating raises with whatever text the
            // submit listeners left.
            onSubmit.Invoke(value);
            DeactivateInputField();
        }
        Refresh();
    }

    private (int start, int end) Selection => (Math.Min(caretPosition, selectionAnchor), Math.Max(caretPosition, selectionAnchor));

    private void Insert(string typed)
    {
        var add = Clean(typed);
        var (s, e) = Selection;
        // Caret and anchor have public setters, so they may lie outside the text here.
        s = Math.Clamp(s, 0, value.Length); e = Math.Clamp(e, 0, value.Length);
        var kept = value.Length - (e - s);
        // Selected characters free their room before the limit applies: with limit 5, "abcd" and
        // "bc" selected, 2 are kept, so typing "wxyz" adds "wxy" and gives "awxyd". The floor of 0
        // covers a limit lowered below the length already held.
        if (characterLimit > 0 && kept + add.Length > characterLimit) add = add[..Math.Max(0, characterLimit - kept)];
        if (add.Length == 0 && s == e) return;
        var next = value[..s] + add + value[e..];
        caretPosition = selectionAnchor = s + add.Length;
        // The caret is already moved when listeners run, and replacing a selection with identical
        // text raises no event.
        if (next != value) { value = next; onValueChanged.Invoke(value); }
    }

    private void DeleteBack()
    {
        var (s, e) = Selection;
        // Without a selection the range grows one character back, or two when they form a
        // surrogate pair, so half a pair is not left behind. At the start of the text nothing
        // happens.
        if (s == e) { if (s == 0) return; s--; if (s > 0 && char.IsLowSurrogate(value[s]) && char.IsHighSurrogate(value[s - 1])) s--; }
        value = value[..s] + value[e..];
        caretPosition = selectionAnchor = s;
        onValueChanged.Invoke(value);
    }

    private void DeleteForward()
    {
        var (s, e) = Selection;
        if (s == e) { if (e >= value.Length) return; e++; }
        value = value[..s] + value[e..];
        caretPosition = selectionAnchor = s;
        onValueChanged.Invoke(value);
    }

    /// <summary>
    /// Drops control characters and the two Unicode line separators, then cuts to the limit, so
    /// dropped characters use up no room: "ab", a newline and "cd" with limit 3 give "abc".
    /// </summary>
    private string Clean(string s)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool bad = char.IsControl(c) || c == '\u2028' || c == '\u2029';
            // The builder is made only at the first bad character and starts with the good ones
            // before it; clean text is returned without a copy.
            if (bad && sb == null) { sb = new StringBuilder(s.Length); sb.Append(s, 0, i); }
            if (!bad) sb?.Append(c);
        }
        var result = sb?.ToString() ?? s;
        if (characterLimit > 0 && result.Length > characterLimit) result = result[..characterLimit];
        return result;
    }

    private void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        // The placeholder hides as soon as the field has focus, even while it is still empty.
        if (placeholder != null) placeholder.gameObject.SetActive(value.Length == 0 && !isFocused);
    }
}

/// <summary>The rich-text subset: &lt;b&gt;, &lt;color=#RRGGBB&gt;, &lt;size=N&gt;.</summary>
public static class RichText
{
    /// <summary>A run of text with its style.</summary>
    public readonly record struct Run(string Text, bool Bold, Color? Color, float? Size);

    public static string Strip(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, false, null, null)) sb.Append(r.Text);
        return sb.ToString();
    }

    /// <summary>Splits text into styled runs; unknown or malformed tags stay as literal text.</summary>
    public static List<Run> Parse(string text, bool bold, Color? color, float? size)
    {
        var runs = new List<Run>();
        // Each stack holds the styles to return to, one per kind, so tags may overlap: in
        // "<b><size=20>x</b>y</size>" the x is bold at 20 and the y plain at 20. A closing tag
        // with an empty stack stays literal.
        var boldStack = new Stack<bool>(); var colorStack = new Stack<Color?>(); var sizeStack = new Stack<float?>();
        var sb = new StringBuilder();
        int i = 0;
        // Must run before a style changes, since a run takes the style current at the flush. Empty
        // runs are left out.
        void Flush() { if (sb.Length > 0) { runs.Add(new Run(sb.ToString(), bold, color, size)); sb.Clear(); } }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    bool handled = true;
                    if (tag == "b") { Flush(); boldStack.Push(bold); bold = true; }
                    else if (tag == "/b" && boldStack.Count > 0) { Flush(); bold = boldStack.Pop(); }
                    else if (tag.StartsWith("color=") && Engine.Color.TryParseHex(tag[6..].Trim('"'), out var c)) { Flush(); colorStack.Push(color); color = c; }
                    else if (tag == "/color" && colorStack.Count > 0) { Flush(); color = colorStack.Pop(); }
                    else if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) && sz > 0) { Flush(); sizeStack.Push(size); size = sz; }
                    else if (tag == "/size" && sizeStack.Count > 0) { Flush(); size = sizeStack.Pop(); }
                    else handled = false;
                    if (handled) { i = close + 1; continue; }
                }
            }
            // For an unhandled tag only the "<" is taken as text and scanning goes on right after
            // it, so a valid tag further in still counts: "<x<b>hi" gives "<x" and a bold "hi".
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }
}
