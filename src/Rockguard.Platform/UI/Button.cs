namespace Rockguard.Platform;

/// <summary>
/// A control that runs its <see cref="OnClick"/> listeners when clicked or tapped: pressed and
/// released over it while it is interactable (see <see cref="EventSystem"/>).
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? _target;

    public Button()
    {
        OnClick = new ButtonClickedEvent(this);

        // Any graphic on this object may be tinted from now on.
        Canvas.TintsChanged();
    }

    public ButtonClickedEvent OnClick { get; }

    /// <summary>A button that is not interactable ignores clicks and shows its disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; defaults to the image on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target is { IsDestroyed: false } ? _target : _target = GameObject.GetComponent<Image>();
        set => _target = value;
    }

    /// <summary>The button's image (its picture and colour).</summary>
    public Image? Image => TargetGraphic as Image ?? GameObject.GetComponent<Image>();

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The pointer is over the button (set by the event system each frame).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint of the current state, multiplied onto the graphic's colour when drawn.</summary>
    public Color CurrentTint =>
        !Interactable ? Colors.Disabled
        : IsPressed ? Colors.Pressed
        : IsHovered ? Colors.Highlighted
        : Colors.Normal;

    /// <summary>
    /// What a completed click does: runs the listeners when the button is live and interactable.
    /// Returns whether they ran.
    /// </summary>
    public bool Click()
    {
        if (IsDestroyed || !IsActiveAndEnabled || !Interactable)
        {
            return false;
        }

        OnClick.Invoke();
        return true;
    }

    public override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
