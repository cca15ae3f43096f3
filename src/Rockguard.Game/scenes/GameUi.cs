namespace Rockguard.Game;

/// <summary>Interface pieces in the game's own look: translated labels, framed panels, buttons.</summary>
public static class GameUi
{
    /// <summary>A label whose text comes from the translation table by <paramref name="id"/>; shows <paramref name="fallback"/> until then.</summary>
    public static Text Translated(Transform parent, string name, string id, string fallback, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 22f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Ui.Text(parent, name, fallback, anchor, position, size, fontSize, color ?? GamePalette.Text, alignment);
        text.Shadow = true;
        Translate(text, id);
        return text;
    }

    public static TextTranslate Translate(Text text, string id)
    {
        var t = text.GameObject.AddComponent<TextTranslate>();
        t._ID = id;
        t._myView = text;
        return t;
    }

    /// <summary>A plain label with the game's text colour and a soft shadow.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 22f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = Ui.Text(parent, name, value, anchor, position, size, fontSize, color ?? GamePalette.Text, alignment);
        text.Shadow = true;
        return text;
    }

    /// <summary>A rounded panel with a thin gold frame.</summary>
    /// <param name="parent">The transform it hangs under.</param>
    /// <param name="name">Its object's name.</param>
    /// <param name="anchor">Where in the parent it is anchored (0 to 1 on each axis).</param>
    /// <param name="position">Its offset from the anchor, in reference pixels.</param>
    /// <param name="size">Its size in reference pixels.</param>
    /// <param name="fill">Its colour inside the frame; the panel colour when null.</param>
    /// <param name="active">Whether it shows from the start.</param>
    /// <param name="corners">Corner radius as a share of the shorter side; large panels read better with less than the default.</param>
    public static Image Frame(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null, bool active = true,
        float corners = 0.2f)
    {
        var shape = corners == 0.2f ? Sprite.Of(SpriteShape.RoundedRect) : Sprite.RoundedCorners(corners);
        var border = Ui.Image(parent, name, anchor, position, size, GamePalette.PanelBorder, shape, active);
        border.RaycastTarget = true;
        var inner = Ui.Panel(border.Transform, "Fill", fill ?? GamePalette.Panel, shape, inset: 3f);
        inner.RaycastTarget = false;
        return border;
    }

    /// <summary>A button with a translated caption.</summary>
    public static Button Button(Transform parent, string name, string id, string fallback, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action? onClick = null, float fontSize = 22f, bool active = true)
    {
        var button = Ui.Button(parent, name, null, anchor, position, size, color, Sprite.Of(SpriteShape.RoundedRect), onClick, fontSize, active: active);
        var caption = Ui.Label(button.Transform, "Text", fallback, fontSize, GamePalette.Text);
        caption.Shadow = true;
        caption.RaycastTarget = false;
        Translate(caption, id);
        return button;
    }

    /// <summary>
    /// The small notice that progress cannot be saved, hidden until <see cref="Game.SaveWarning"/>
    /// (made here too, on an object of its own) finds the save failing.
    /// </summary>
    public static GameObject SaveWarning(Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var box = Ui.Image(parent, "SaveWarning", anchor, position, size, new Color(0.35f, 0.08f, 0.07f, 0.92f), Sprite.Of(SpriteShape.RoundedRect), active: false);
        box.RaycastTarget = false;
        var sign = Ui.Image(box.Transform, "Icon", UiAnchor.Left, new Vector2(12f, 0f), new Vector2(28f, 26f), GamePalette.Gold, Sprite.Of(SpriteShape.Triangle));
        sign.RaycastTarget = false;
        var mark = Ui.Label(sign.Transform, "Mark", "!", 18f, new Color(0.2f, 0.05f, 0.04f, 1f));
        mark.Bold = true;
        mark.RaycastTarget = false;
        var text = Translated(box.Transform, "Text", "ID_SAVEWARNING", "Progress cannot be saved: the data folder cannot be written.", UiAnchor.Center,
            new Vector2(16f, 0f), new Vector2(size.X - 56f, size.Y - 6f), 17f, GamePalette.Text);
        text.RaycastTarget = false;
        var watch = new GameObject("SaveWarningWatch").AddComponent<Game.SaveWarning>();
        watch.warnings.Add(box.GameObject);
        return box.GameObject;
    }

    /// <summary>A square button showing a built-in icon.</summary>
    public static Button IconButton(Transform parent, string name, SpriteShape icon, Vector2 anchor, Vector2 position, float size,
        Color color, Action? onClick = null, bool active = true)
    {
        var button = Ui.Button(parent, name, null, anchor, position, new Vector2(size, size), color, Sprite.Of(SpriteShape.RoundedRect), onClick, active: active);
        var glyph = Ui.Image(button.Transform, "Icon", UiAnchor.Center, Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), GamePalette.Text, Sprite.Of(icon));
        glyph.RaycastTarget = false;
        return button;
    }

    /// <summary>
    /// The sound switch's button, "SoundButton": a plate with a speaker icon. The audio manager wires
    /// it and sets the icon's picture (the button's image) to show whether sound is on.
    /// </summary>
    public static Button SoundButton(Transform parent, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var button = IconButton(parent, "SoundButton", AudioListener.Pause ? SpriteShape.SpeakerOff : SpriteShape.SpeakerOn, anchor, position, size, color);
        button.TargetGraphic = button.Transform.Find("Icon")!.GameObject.GetComponent<Image>();
        button.Colors = ColorBlock.Default with { Highlighted = new Color(1f, 0.84f, 0.42f), Pressed = new Color(0.8f, 0.66f, 0.3f) };
        return button;
    }

    /// <summary>
    /// The key that does what a button does, in a small tag on the button's top-right corner. Key
    /// names with a word (Space, Enter) go through the translation table by <paramref name="id"/>.
    /// </summary>
    public static Text KeyHint(Button button, string key, string? id = null)
    {
        float width = Math.Max(20f, 9f * key.Length + 8f);
        var tag = Ui.Image(button.Transform, "KeyHint", UiAnchor.TopRight, new Vector2(4f, -6f), new Vector2(width, 18f), new Color(0.06f, 0.08f, 0.13f, 0.92f),
            Sprite.Of(SpriteShape.RoundedRect));
        tag.RaycastTarget = false;
        var label = Ui.Text(tag.Transform, "Key", key, UiAnchor.Center, Vector2.Zero, new Vector2(width, 18f), 13f, GamePalette.Gold);
        label.RaycastTarget = false;
        if (id is not null)
        {
            Translate(label, id);
        }

        return label;
    }
}
