namespace Huddle.Engine;

/// <summary>
/// A button: pressing and releasing it over its rectangle clicks it; a keyboard key does the same.
/// A disabled button shows greyed and ignores both.
/// </summary>
public sealed class Button : Selectable
{
    /// <summary>Raised when the button is clicked (released over itself, or its key released).</summary>
    public event Action? onClick;

    /// <summary>Raised when the button goes down.</summary>
    public event Action? onPress;

    /// <summary>Raised when the button comes up, over itself or not.</summary>
    public event Action? onRelease;

    /// <summary>The keys that work the button like a press on it.</summary>
    public List<Key> keys { get; } = new();

    /// <summary>The image whose colour shows the button's state; the one on the same object by default.</summary>
    public UiImage? targetGraphic { get; set; }

    public Button WithKey(params Key[] ks) { keys.AddRange(ks); return this; }

    protected override void Start() { targetGraphic ??= gameObject.GetComponent<UiImage>(); }

    protected override void Update()
    {
        var g = targetGraphic ??= gameObject.GetComponent<UiImage>();
        if (g == null) return;
        bool selected = World.Ui.currentSelected == gameObject;
        g.stateTint = !interactable ? new Color(0.55f, 0.55f, 0.55f, 0.45f)
            : IsPressed ? new Color(0.78f, 0.78f, 0.78f, 1)
            : IsHovered || selected ? new Color(1.08f, 1.08f, 1.08f, 1)
            : Color.White;
    }

    // Everything holding the button now: two keys on one button, or a key and a finger, make one
    // press, and it comes up only when the last of them lets go.
    private readonly HashSet<PressSource> holders = new();

    internal override void PointerDown(PressSource source)
    {
        if (!interactable || !holders.Add(source) || holders.Count > 1) return;
        IsPressed = true;
        onPress?.Invoke();
    }

    internal override void PointerUp(PressSource source, bool inside)
    {
        if (!holders.Remove(source) || holders.Count > 0) return;
        IsPressed = false;
        onRelease?.Invoke();
        if (inside && interactable && IsActive) onClick?.Invoke();
    }

    internal override void Submit()
    {
        if (!interactable) return;
        onClick?.Invoke();
    }

    /// <summary>Clicks the button as a player would (a press and release over it).</summary>
    public void Click()
    {
        if (!interactable || !IsActive) return;
        World.Ui.currentSelected = gameObject;
        PointerDown(PressSource.Script);
        PointerUp(PressSource.Script, true);
    }

    /// <summary>Holds the button down or lets it go, as a finger would.</summary>
    public void SetHeld(bool held)
    {
        if (held) { World.Ui.currentSelected = gameObject; PointerDown(PressSource.Script); }
        else PointerUp(PressSource.Script, true);
    }
}
