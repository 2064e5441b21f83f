using System.Text;

namespace Huddle.Engine;

/// <summary>
/// A one-line text input. Clicking it starts editing; typing adds characters up to
/// <see cref="characterLimit"/>; Ctrl+A selects the whole text, which the next key replaces; Enter,
/// Escape or a click elsewhere ends editing and raises <see cref="onEndEdit"/> with the text, and
/// Enter <see cref="onSubmit"/> after it.
/// </summary>
public sealed class TextField : Selectable
{
    private string content = "";
    private float caretBlink;

    /// <summary>Most characters (UTF-16 code units) the field takes; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    public string text
    {
        get => content;
        set
        {
            content = Cut(value ?? "");
            AllSelected = false;
        }
    }

    /// <summary>Whether the whole text is selected (Ctrl+A), so that typing replaces it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Selects the whole text when editing begins (a default the player will likely replace).</summary>
    public bool selectAllOnEdit { get; set; }

    /// <summary>The field's background, tinted with <see cref="selectionColor"/> while all is selected.</summary>
    public UiImage? background { get; set; }
    public Color selectionColor { get; set; } = new(0.35f, 0.55f, 0.95f, 0.55f);
    private Color? unselectedColor;

    /// <summary>Raised when typing met the limit and characters were left out.</summary>
    public Action? onCut { get; set; }

    /// <summary>Raised with the text after <see cref="onEndEdit"/> when editing ends with Enter.</summary>
    public Action<string>? onSubmit { get; set; }

    public string placeholder { get; set; } = "";

    /// <summary>The label that shows the text; the one on the same object or a child by default.</summary>
    public Label? textLabel { get; set; }

    public bool IsEditing { get; private set; }

    /// <summary>Raised with the text when editing ends. Replacing the event drops earlier handlers.</summary>
    public Action<string>? onEndEdit { get; set; }

    // Never cuts between the two halves of a surrogate pair.
    private string Cut(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit) return value;
        int end = characterLimit;
        if (char.IsHighSurrogate(value[end - 1]) && char.IsLowSurrogate(value[end])) end--;
        return value[..end];
    }

    public void BeginEdit()
    {
        if (!interactable || IsEditing) return;
        IsEditing = true;
        World.Ui.editing = this;
        World.Ui.currentSelected = gameObject;
        if (selectAllOnEdit) SelectAll();
    }

    /// <summary>Ends editing; <paramref name="submitted"/> when the player pressed Enter.</summary>
    public void EndEdit(bool submitted = false)
    {
        if (!IsEditing) return;
        IsEditing = false;
        AllSelected = false;
        if (World.Ui.editing == this) World.Ui.editing = null;
        onEndEdit?.Invoke(content);
        if (submitted) onSubmit?.Invoke(content);
    }

    public void SelectAll() => AllSelected = content.Length > 0;

    /// <summary>A key that moves the caret: the selection is let go, the text kept.</summary>
    public void Deselect() => AllSelected = false;

    /// <summary>Types text as a keyboard would, honouring the limit.</summary>
    public void Type(string typed)
    {
        if (typed.Length == 0) return;
        if (AllSelected) content = "";
        AllSelected = false;
        foreach (var rune in typed.EnumerateRunes())
        {
            if (Rune.IsControl(rune)) continue;
            if (characterLimit > 0 && content.Length + rune.Utf16SequenceLength > characterLimit)
            {
                onCut?.Invoke();
                break;
            }
            content += rune.ToString();
        }
    }

    public void Backspace()
    {
        if (AllSelected)
        {
            content = "";
            AllSelected = false;
            return;
        }
        if (content.Length == 0) return;
        int cut = content.Length >= 2 && char.IsLowSurrogate(content[^1]) ? 2 : 1;
        content = content[..^cut];
    }

    internal override void PointerDown(PressSource source) => BeginEdit();
    internal override void Submit() { if (IsEditing) EndEdit(); else BeginEdit(); }

    protected override void Update()
    {
        var label = textLabel ??= gameObject.GetComponentInChildren<Label>();
        if (label == null) return;
        caretBlink = (caretBlink + Time.DeltaTime) % 1f;
        bool caret = IsEditing && !AllSelected && caretBlink < 0.55f;
        if (background != null)
        {
            unselectedColor ??= background.color;
            background.color = AllSelected ? selectionColor : unselectedColor.Value;
        }
        if (content.Length == 0 && !IsEditing) { label.text = placeholder; label.color = label.color.WithAlpha(0.45f); }
        else { label.text = content + (caret ? "|" : IsEditing ? " " : ""); label.color = label.color.WithAlpha(1); }
    }

    protected override void OnDestroy()
    {
        if (World.Ui.editing == this) World.Ui.editing = null;
    }
}
