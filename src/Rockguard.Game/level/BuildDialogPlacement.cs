namespace Rockguard.Game;

/// <summary>
/// Keeps the build dialog clear of the controls at the bottom corners of the level: the start
/// button on the right, the bag on the left. In a wide window the dialog sits low in the middle,
/// between them; where the window is narrower (4:3, or resized) it slides left of the start button
/// if the bag leaves room, and otherwise rises above the bottom row. Placed again whenever the
/// window or the interface size changes while it is open.
/// </summary>
public sealed class BuildDialogPlacement : CanvasPlacement
{
    /// <summary>Space kept between the dialog and a control (room for the key hints too).</summary>
    public const float Gap = 12f;

    /// <summary>The dialog's place in a wide window: centred, this far above the bottom edge.</summary>
    public static readonly Vector2 Low = new(0f, -10f);

    /// <summary>The start button, and the other controls the dialog must not cover.</summary>
    public RectTransform? startButton;

    public readonly List<string> keepClear = new();

    /// <summary>The HUD holding the controls named in <see cref="keepClear"/>.</summary>
    public Transform? hud;

    public override void OnEnable() => Place();

    /// <summary>Puts the dialog where it covers no control, trying low in the middle first.</summary>
    protected override void PlaceFor(Vector2 canvas)
    {
        var dialog = RectTransform.Of(GameObject);
        var size = dialog.SizeDelta;
        var controls = Controls();

        // Low in the middle, as designed for a wide window (where it just clears the start button).
        var low = LowRect(canvas, size, 0f);
        if (Clear(low, controls, 0f))
        {
            dialog.AnchoredPosition = Low;
            return;
        }

        // Low, but slid left until it clears the start button.
        if (startButton is not null)
        {
            float right = startButton.GetCanvasRect().XMin - Gap;
            float shift = right - low.XMax;
            var slid = LowRect(canvas, size, shift);
            if (slid.XMin >= 0f && Clear(slid, controls, Gap))
            {
                dialog.AnchoredPosition = new Vector2(shift, Low.Y);
                return;
            }
        }

        // Above the bottom row of controls, in the middle.
        float top = canvas.Y;
        foreach (var r in controls)
        {
            top = MathF.Min(top, r.YMin);
        }

        dialog.AnchoredPosition = new Vector2(0f, -(canvas.Y - top + Gap));
    }

    private static Rect LowRect(Vector2 canvas, Vector2 size, float shift) =>
        new((canvas.X - size.X) * 0.5f + shift, canvas.Y + Low.Y - size.Y, size.X, size.Y);

    private List<Rect> Controls()
    {
        var rects = new List<Rect>();
        if (startButton is not null)
        {
            rects.Add(startButton.GetCanvasRect());
        }

        foreach (var name in keepClear)
        {
            if (hud?.Find(name) is { } t && t.GameObject.GetComponent<RectTransform>() is { } r)
            {
                rects.Add(r.GetCanvasRect());
            }
        }

        return rects;
    }

    private static bool Clear(Rect dialog, List<Rect> controls, float margin)
    {
        foreach (var r in controls)
        {
            if (dialog.Overlaps(r, margin))
            {
                return false;
            }
        }

        return true;
    }
}
