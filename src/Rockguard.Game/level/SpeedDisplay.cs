namespace Rockguard.Game;

/// <summary>
/// Lights the speed button of the speed the game runs at, whichever way it got there (a button, a
/// key, the reset to 1 after a pause). While the game stands still none is lit.
/// </summary>
public class SpeedDisplay : Behaviour
{
    /// <summary>The buttons by the speed they give: 1, 2, 3.</summary>
    public Button[] buttons = Array.Empty<Button>();

    public static readonly Color Active = GamePalette.Gold;
    public static readonly Color Idle = GamePalette.Secondary;

    private float _shown = float.NaN;

    /// <summary>The speed lit now: 1 to 3, or 0 when none is.</summary>
    public int Lit { get; private set; }

    public override void LateUpdate()
    {
        float scale = Time.TimeScale;
        if (scale == _shown)
        {
            return;
        }

        _shown = scale;
        Lit = 0;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool on = scale == i + 1;
            if (on)
            {
                Lit = i + 1;
            }

            if (buttons[i]?.Image is { } image)
            {
                image.Color = on ? Active : Idle;
            }

            if (buttons[i]?.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } caption)
            {
                caption.Color = on ? GamePalette.Panel : GamePalette.Text;
            }
        }
    }
}
