using Plorvex.Platform.Input;
using Plorvex.Platform.Rendering;

namespace Plorvex.Platform.UI;

/// <summary>
/// A one-line text entry. While it is the selected control the keyboard types into it (the layout's characters,
/// Backspace removes the last one) and Enter submits; the pointer selects it. It shows its text, or a faded
/// placeholder when empty, in its <see cref="TextLabel"/>, with a caret while selected.
/// </summary>
public sealed class TextField : Selectable
{
    private string _text = string.Empty;
    private string? _shownText;
    private bool _shownSelected;

    public TextField() => RaycastTarget = false;

    /// <summary>Where the text shows (usually a child label).</summary>
    public Label? TextLabel { get; set; }

    public string Placeholder { get; set; } = string.Empty;

    public Color TextColor { get; set; } = UiFactory.Ink;

    public Color PlaceholderColor { get; set; } = new(0.5f, 0.42f, 0.48f);

    /// <summary>The most characters (code points) it holds; typing past it is dropped.</summary>
    public int MaxLength { get; set; } = 32;

    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (string.Equals(_text, value, StringComparison.Ordinal))
            {
                return;
            }
            _text = value;
            OnChanged.Invoke(_text, World);
        }
    }

    /// <summary>Called with the new text after every change.</summary>
    public UiEvent<string> OnChanged { get; } = new();

    /// <summary>Enter (or the south button) while selected.</summary>
    public UiEvent OnSubmit { get; } = new();

    internal override void Submit() => OnSubmit.Invoke(World);

    internal override void PointerClick() => Select();

    /// <summary>Takes this frame's typed text and Backspace; the UI calls it while the field is selected.</summary>
    internal void Edit(InputDevices input)
    {
        var typed = input.TypedText;
        var text = _text;
        if (input.RawPressed(Key.Backspace))
        {
            input.Consume(Key.Backspace);
            if (text.Length > 0)
            {
                // A surrogate pair goes as one character.
                var cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
                text = text[..^cut];
            }
        }
        if (!typed.IsEmpty)
        {
            var room = MaxLength - CountRunes(text);
            var take = 0;
            for (var i = 0; i < typed.Length && room > 0; room--)
            {
                var width = char.IsHighSurrogate(typed[i]) && i + 1 < typed.Length ? 2 : 1;
                i += width;
                take = i;
            }
            if (take > 0)
            {
                text = string.Concat(text, typed[..take]);
            }
        }
        Text = text;
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        if (TextLabel is null)
        {
            return;
        }
        var selected = IsSelected;
        if (ReferenceEquals(_shownText, _text) && _shownSelected == selected)
        {
            return;
        }
        _shownText = _text;
        _shownSelected = selected;
        var empty = _text.Length == 0;
        TextLabel.Text = selected ? _text + "_" : empty ? Placeholder : _text;
        TextLabel.Color = empty && !selected ? PlaceholderColor : TextColor;
    }

    private static int CountRunes(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes())
        {
            count++;
        }
        return count;
    }
}
