using System.Globalization;
using System.Text;
using Musluk.Engine.Nodes;

namespace Musluk.Engine.Widgets;

/// <summary>
/// A one-line text input. Editing (typing, Backspace, Delete, caret moves) lives here so the
/// keyboard, the clipboard and tools all go through the same path. The caret counts text
/// elements (what a player sees as one letter), not UTF-16 units. A selection runs from its
/// anchor to the caret; typing or pasting replaces it and Backspace or Delete removes it.
/// </summary>
public class InputField : Node
{
    private string _text = "";
    private int _caret;
    private int _anchor;

    public InputField(string name, string placeholder = "") : base(name) => Placeholder = placeholder;

    public override string Kind => "input";

    /// <summary>
    /// The text; setting it from code keeps it on one line (control characters such as line
    /// breaks are dropped, as when typed), clamps it to MaxLength and moves the caret to the end.
    /// </summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = Clamp(OneLine(value ?? ""));
            _caret = _anchor = ElementCount(_text);
            MarkChanged();
        }
    }

    private string _placeholder = "";
    public string Placeholder { get => _placeholder; set => SetLook(ref _placeholder, value); }
    private bool _password;
    public bool Password { get => _password; set => SetLook(ref _password, value); }

    /// <summary>Most text elements the field holds; 0 means no limit.</summary>
    public int MaxLength { get; set; }

    private float _fontSize = 32;
    public float FontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }
    private Rgba _textColor = Rgba.White;
    public Rgba TextColor { get => _textColor; set => SetLook(ref _textColor, value); }
    private Rgba _placeholderColor = Rgba.Hex("#8A93A8");
    public Rgba PlaceholderColor { get => _placeholderColor; set => SetLook(ref _placeholderColor, value); }
    private Rgba _background = Rgba.Hex("#1B2236");
    public Rgba Background { get => _background; set => SetLook(ref _background, value); }
    private bool _interactable = true;
    public bool Interactable { get => _interactable; set => SetLook(ref _interactable, value); }

    /// <summary>Caret position in text elements, 0..length.</summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, ElementCount(_text));
            MarkChanged();
        }
    }

    /// <summary>Where the selection starts, in text elements; equal to <see cref="Caret"/> when nothing is selected.</summary>
    // Every change of the text puts the caret and the anchor back inside it, so neither is read
    // against the text's length here (that count allocates, and the window asks every frame).
    public int SelectionAnchor => _anchor;

    public bool HasSelection => SelectionStart != SelectionEnd;

    /// <summary>The selection's first text element.</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);

    /// <summary>Just past the selection's last text element.</summary>
    public int SelectionEnd => Math.Max(_anchor, _caret);

    /// <summary>The selected text, empty when nothing is selected.</summary>
    public string SelectedText => string.Concat(Elements(_text).Skip(SelectionStart).Take(SelectionEnd - SelectionStart));

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = ElementCount(_text);
        MarkChanged();
    }

    /// <summary>What the renderer draws: the text, or one bullet per letter when masked.</summary>
    public string DisplayText => Password ? new string('•', ElementCount(_text)) : _text;

    /// <summary>Inserts typed or pasted text at the caret, dropping control characters and what exceeds MaxLength.</summary>
    public void Insert(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var clean = OneLine(typed);
        if (clean.Length == 0) return;

        DeleteSelection();
        var elements = Elements(_text);
        var incoming = Elements(clean);
        var room = MaxLength > 0 ? Math.Max(0, MaxLength - elements.Count) : incoming.Count;
        var take = Math.Min(room, incoming.Count);
        if (take == 0) return;
        var caret = Math.Clamp(_caret, 0, elements.Count);
        var before = string.Concat(elements.Take(caret)) + string.Concat(incoming.Take(take));
        _text = before + string.Concat(elements.Skip(caret));
        // A combining mark joins the letter before it, so count what is left of the caret anew.
        _caret = _anchor = Math.Min(ElementCount(before), ElementCount(_text));
        MarkChanged();
    }

    /// <summary>Removes the selected text, the caret where it began; answers whether there was any.</summary>
    public bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var elements = Elements(_text);
        var start = SelectionStart;
        elements.RemoveRange(start, SelectionEnd - start);
        _text = string.Concat(elements);
        _caret = _anchor = start;
        MarkChanged();
        return true;
    }

    public void Backspace()
    {
        if (DeleteSelection()) return;
        var elements = Elements(_text);
        _caret = Math.Min(_caret, elements.Count);
        if (_caret == 0) return;
        elements.RemoveAt(_caret - 1);
        _text = string.Concat(elements);
        _caret = _anchor = _caret - 1;
        MarkChanged();
    }

    public void Delete()
    {
        if (DeleteSelection()) return;
        var elements = Elements(_text);
        if (_caret >= elements.Count) return;
        elements.RemoveAt(_caret);
        _text = string.Concat(elements);
        MarkChanged();
    }

    // A caret move without Shift lands at the selection's edge on its side, as in any text field.
    public void MoveLeft() => Caret = HasSelection ? SelectionStart : _caret - 1;
    public void MoveRight() => Caret = HasSelection ? SelectionEnd : _caret + 1;
    public void MoveHome() => Caret = 0;
    public void MoveEnd() => Caret = ElementCount(_text);

    // With Shift the caret moves and the anchor stays, growing or shrinking the selection.
    public void SelectLeft() => MoveCaretOnly(_caret - 1);
    public void SelectRight() => MoveCaretOnly(_caret + 1);
    public void SelectHome() => MoveCaretOnly(0);
    public void SelectEnd() => MoveCaretOnly(ElementCount(_text));

    private void MoveCaretOnly(int to)
    {
        _caret = Math.Clamp(to, 0, ElementCount(_text));
        MarkChanged();
    }

    /// <summary>The text before the caret, for placing the caret when drawing.</summary>
    public string DisplayTextBeforeCaret =>
        Password ? new string('•', _caret) : string.Concat(Elements(_text).Take(_caret));

    private static string OneLine(string s)
    {
        var clean = new StringBuilder(s.Length);
        foreach (var rune in s.EnumerateRunes())
            if (!Rune.IsControl(rune)) clean.Append(rune.ToString());
        return clean.Length == s.Length ? s : clean.ToString();
    }

    private string Clamp(string s)
    {
        if (MaxLength <= 0) return s;
        var e = Elements(s);
        return e.Count <= MaxLength ? s : string.Concat(e.Take(MaxLength));
    }

    private static int ElementCount(string s) => new StringInfo(s).LengthInTextElements;

    private static List<string> Elements(string s)
    {
        var list = new List<string>(s.Length);
        var it = StringInfo.GetTextElementEnumerator(s);
        while (it.MoveNext()) list.Add((string)it.Current);
        return list;
    }
}
