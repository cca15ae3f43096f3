/*
 * Builds a hidden settings panel on a canvas of its own and, on the caller's parent, the button
 * that opens it. BuildPanel creates the controls, stores each in a field of the SettingsScreen and
 * calls Bind once they are in place. The small helpers below it place a control from a column
 * centre and a row number, so the two columns share one grid.
 */
namespace Rockguard.Game;

/// <summary>
/// Builds the settings panel (see <see cref="SettingsScreen"/>) on a screen canvas, and the button
/// that opens it. The menu and the pause screen both call it, so the two panels are the same.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>
    /// Rows start at 96 and are 60 apart, so row 5 begins at 396 and its control ends at 442. The
    /// bottom buttons begin at 480 in the 560-high box; a row 6, from 456 to 502, would run into
    /// them.
    /// </summary>
    private const float RowHeight = 60f;
    private const float FirstRow = 96f;
    /// <summary>
    /// Distance of each column's centre from the middle of the box, to the left and to the right.
    /// </summary>
    private const float ColumnOffset = 255f;
    private const float ControlWidth = 230f;

    /// <summary>Sorting order of the panel's own canvas: above every screen of the menu and the levels.</summary>
    public const int SortingOrder = 50;

    /// <summary>
    /// A "Settings" button on <paramref name="parent"/> at <paramref name="position"/> and the panel it
    /// opens, hidden, on a canvas of its own above the scene's, whatever is built after it.
    /// </summary>
    public static SettingsScreen Build(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The panel goes on its own canvas and not under parent, so parent and the three placement
        // arguments affect just the button.
        var screen = BuildPanel(Ui.Canvas("SettingsCanvas", SortingOrder).Transform);
        var open = GameUi.Button(parent, "SettingsButton", "ID_SETTINGS", "Settings", anchor, position, size, GamePalette.Secondary,
            fontSize: 22f);
        open.OnClick.AddListener(screen.Open);
        // Gives the screen a reference back to the button that opens it.
        screen.opener = open;
        return screen;
    }

    private static SettingsScreen BuildPanel(Transform canvas)
    {
        var overlay = Ui.Panel(canvas, "SettingsPanel", GamePalette.Overlay, Sprite.Of(SpriteShape.Rect), active: false);
        // The overlay takes the pointer hits, so presses beside the box don't reach the screen
        // underneath.
        overlay.RaycastTarget = true;
        // The component sits on the overlay object that is shown and hidden, which lets MenuKeys
        // test that object's ActiveSelf to learn whether the settings are open.
        var screen = overlay.GameObject.AddComponent<SettingsScreen>();
        var box = GameUi.Frame(overlay.Transform, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(1060f, 560f), GamePalette.PanelLight).Transform;
        GameUi.Translated(box, "Title", "ID_SETTINGS", "Settings", UiAnchor.Top, new Vector2(0f, 18f), new Vector2(600f, 50f), 36f, GamePalette.Gold)
            .Bold = true;

        // Left: sound, display, language. Right: how the game plays and looks.
        float left = -ColumnOffset;
        float right = ColumnOffset;
        screen.master = Volume(box, "Master", "ID_SET_MASTER", "Master volume", left, 0, out screen.masterValue);
        screen.music = Volume(box, "Music", "ID_SET_MUSIC", "Music volume", left, 1, out screen.musicValue);
        screen.effects = Volume(box, "Effects", "ID_SET_EFFECTS", "Effects volume", left, 2, out screen.effectsValue);

        RowLabel(box, "WindowLabel", "ID_SET_WINDOW", "Window", left, 3);
        screen.windowMode = Control(box, "WindowMode", "ID_SET_WINDOWED", "Windowed", left, 3, ControlWidth);
        // The panel is still inactive at this point, so the search has to include inactive objects
        // or it could miss the caption. The caption is kept because its text depends on the window
        // mode.
        screen.windowModeText = screen.windowMode.GameObject.GetComponentInChildren<TextTranslate>(includeInactive: true)!;

        RowLabel(box, "ScaleLabel", "ID_SET_SCALE", "Interface size", left, 4);
        screen.scale = Slider(box, "Scale", left, 4, PlayerSettings.ScaleRange.Min, PlayerSettings.ScaleRange.Max, out screen.scaleValue);

        RowLabel(box, "LanguageLabel", "ID_SET_LANGUAGE", "Language", left, 5);
        // Language names are fixed captions, not translated ones, so a player can recognise their
        // own language whichever is active.
        screen.english = Plain(box, "English", "English", left + 60f, 5, 110f);
        screen.spanish = Plain(box, "Spanish", "Español", left + 180f, 5, 110f);

        RowLabel(box, "SpeedLabel", "ID_SET_SPEED", "Starting speed", right, 0);
        // The screen's array length decides how many buttons there are. They are centred at 300,
        // 380 and 460; a fourth, at 540, would lie past the box's edge at 530.
        for (int i = 0; i < screen.speeds.Length; i++)
        {
            screen.speeds[i] = Plain(box, "Speed" + (i + 1), "x" + (i + 1), right + 45f + (i * 80f), 0, 70f);
        }

        screen.reducedFlashes = Toggle(box, "ReducedFlashes", "ID_SET_FLASHES", "Reduced flashes and shake", right, 1);
        screen.colourBlindSafe = Toggle(box, "ColourBlindSafe", "ID_SET_COLOURBLIND", "Colour-blind-safe effects", right, 2);
        screen.damageNumbers = Toggle(box, "DamageNumbers", "ID_SET_DAMAGE", "Damage numbers", right, 3);
        screen.allRanges = Toggle(box, "AllRanges", "ID_SET_RANGES", "Show all tower ranges", right, 4);

        screen.reset = GameUi.Button(box, "ResetButton", "ID_SET_RESET", "Reset to defaults", UiAnchor.Bottom, new Vector2(-200f, -24f),
            new Vector2(300f, 56f), GamePalette.Danger);
        screen.close = GameUi.Button(box, "CloseButton", "ID_SET_CLOSE", "Close", UiAnchor.Bottom, new Vector2(200f, -24f),
            new Vector2(300f, 56f), GamePalette.Primary);
        // Fits in the gap of 100 between the two buttons, which end 50 from the centre on either
        // side.
        GameUi.Label(box, "Hint", "Esc", UiAnchor.Bottom, new Vector2(0f, -38f), new Vector2(80f, 24f), 16f, GamePalette.TextMuted);
        // Comes last, when the control fields assigned above are filled.
        screen.Bind();
        return screen;
    }

    /// <summary>
    /// Top of a row, measured from the top of the box: row 0 is 96, row 3 is 276.
    /// </summary>
    private static float RowY(int row) => FirstRow + (row * RowHeight);

    /// <summary>
    /// The label is 250 wide and centred 115 left of the column's centre, so it runs from 240 left
    /// of it to 10 right.
    /// </summary>
    private static void RowLabel(Transform box, string name, string id, string fallback, float column, int row) =>
        GameUi.Translated(box, name, id, fallback, UiAnchor.Top, new Vector2(column - 115f, RowY(row)), new Vector2(250f, 44f), 22f,
            GamePalette.Text, TextAnchor.MiddleLeft);

    /// <summary>
    /// A labelled slider from 0 to 100; the text showing its number comes back through value.
    /// </summary>
    private static Slider Volume(Transform box, string name, string id, string fallback, float column, int row, out Text value)
    {
        RowLabel(box, name + "Label", id, fallback, column, row);
        return Slider(box, name, column, row, 0, 100, out value);
    }

    /// <summary>
    /// Places a slider and its number without a row label, which the caller adds. The extra 11
    /// centres the 22-high slider in the 44-high row. The number starts as the maximum, "100%" for
    /// a volume, until the screen writes another.
    /// </summary>
    private static Slider Slider(Transform box, string name, float column, int row, int min, int max, out Text value)
    {
        var slider = Ui.Slider(box, name + "Slider", UiAnchor.Top, new Vector2(column + 95f, RowY(row) + 11f), new Vector2(170f, 22f), min, max, max,
            GamePalette.Panel, GamePalette.Gold, interactable: true);
        slider.WholeNumbers = true;
        value = GameUi.Label(box, name + "Value", max + "%", UiAnchor.Top, new Vector2(column + 222f, RowY(row)), new Vector2(70f, 44f), 20f,
            GamePalette.Text, TextAnchor.MiddleLeft);
        return slider;
    }

    /// <summary>
    /// A button with a translated caption, centred 120 right of the given column. At the full width
    /// of 230 its right edge is 235 from the column's centre.
    /// </summary>
    private static Button Control(Transform box, string name, string id, string fallback, float column, int row, float width) =>
        GameUi.Button(box, name, id, fallback, UiAnchor.Top, new Vector2(column + 120f, RowY(row)), new Vector2(width, 46f), GamePalette.Neutral,
            fontSize: 20f);

    /// <summary>
    /// Here x is counted from the middle of the box, not from a column, and the caption is shown as
    /// given, without a translation ID.
    /// </summary>
    private static Button Plain(Transform box, string name, string caption, float x, int row, float width) =>
        Ui.Button(box, name, caption, UiAnchor.Top, new Vector2(x, RowY(row)), new Vector2(width, 46f), GamePalette.Neutral,
            Sprite.Of(SpriteShape.RoundedRect), fontSize: 20f, textColor: GamePalette.Text);

    private static Button Toggle(Transform box, string name, string id, string fallback, float column, int row)
    {
        RowLabel(box, name + "Label", id, fallback, column, row);
        // Control adds its own 120, so the button is centred 180 from the column; with a width of
        // 110 it ends at 235, in line with the wider controls. The "Off" caption is a starting
        // text.
        return Control(box, name, "ID_SET_OFF", "Off", column + 60f, row, 110f);
    }
}
