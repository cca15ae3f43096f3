namespace Rockguard.Platform;

/// <summary>
/// Shorthands for scene builders: each makes a named interface object under a parent with its
/// rectangle, look and text. Positions and sizes are reference pixels (1280×720 layout); an anchor
/// from <see cref="UiAnchor"/> is also the pivot, so (20, 20) at <see cref="UiAnchor.TopLeft"/> is
/// 20 pixels in from the top-left corner and (-20, -20) at <see cref="UiAnchor.BottomRight"/> is 20 in
/// from the bottom-right one.
/// </summary>
public static class Ui
{
    /// <summary>A screen canvas covering the window.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        RectTransform.Of(go);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// A world-space canvas of <paramref name="size"/> canvas units under <paramref name="parent"/>,
    /// each unit <paramref name="worldUnitsPerPixel"/> world units, centred on the parent's origin
    /// plus <paramref name="localOffset"/>.
    /// </summary>
    public static Canvas WorldCanvas(string name, Transform parent, Vector2 size, float worldUnitsPerPixel, Vector3 localOffset = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localOffset;
        go.Transform.LocalScale = new Vector3(worldUnitsPerPixel);
        var rect = RectTransform.Of(go);
        rect.SizeDelta = size;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        return canvas;
    }

    /// <summary>An empty rectangle to group objects under (a screen, a dialog tab).</summary>
    public static RectTransform Group(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        return Place(go, anchor, position, size);
    }

    /// <summary>An empty rectangle filling its parent.</summary>
    public static RectTransform FullGroup(Transform parent, string name, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        return RectTransform.Of(go).Stretch();
    }

    /// <summary>An image filling its parent (a backdrop), less an inset on every side.</summary>
    public static Image Panel(Transform parent, string name, Color color, Sprite? sprite = null, float inset = 0f, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        RectTransform.Of(go).Stretch(inset);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>An image of <paramref name="size"/> reference pixels at <paramref name="position"/> from its <paramref name="anchor"/> in <paramref name="parent"/>.</summary>
    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        Place(go, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A label of <paramref name="size"/> reference pixels at <paramref name="position"/> from its <paramref name="anchor"/> in <paramref name="parent"/>.</summary>
    public static Text Text(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 24f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool active = true)
    {
        var go = new GameObject(name, parent, active);
        Place(go, anchor, position, size);
        var label = go.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        if (color is { } c)
        {
            label.Color = c;
        }

        return label;
    }

    /// <summary>A label filling its parent (a button's caption).</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 24f, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Text(parent, name, text, UiAnchor.Center, Vector2.Zero, Vector2.Zero, fontSize, color, alignment);
        label.RectTransform.Stretch();
        return label;
    }

    /// <summary>
    /// A button: an image in <paramref name="color"/> (its click area) with, when <paramref name="label"/>
    /// is given, a child "Text" caption.
    /// </summary>
    public static Button Button(Transform parent, string name, string? label, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Sprite? sprite = null, Action? onClick = null, float fontSize = 24f, Color? textColor = null, bool active = true)
    {
        var image = Image(parent, name, anchor, position, size, color, sprite ?? Sprite.Of(SpriteShape.RoundedRect), active);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        if (label is not null)
        {
            Label(image.Transform, "Text", label, fontSize, textColor);
        }

        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        return button;
    }

    /// <summary>
    /// A bar: a background image with a child "Fill Area" holding the "Fill" image that the slider
    /// stretches to its value. Not interactable unless asked (game-driven bars are not dragged).
    /// </summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min, float max, float value, Color background, Color fill, bool interactable = false, bool active = true)
    {
        var back = Image(parent, name, anchor, position, size, background, Sprite.Of(SpriteShape.RoundedRect), active);
        back.RaycastTarget = interactable;
        var area = FullGroup(back.Transform, "Fill Area");
        var fillGo = new GameObject("Fill", area.Transform);
        var fillRect = RectTransform.Of(fillGo);
        fillRect.Pivot = Vector2.Zero;
        fillRect.SizeDelta = Vector2.Zero;
        var fillImage = fillGo.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.Sprite = Sprite.Of(SpriteShape.RoundedRect);
        fillImage.RaycastTarget = false;

        var slider = back.GameObject.AddComponent<Slider>();
        slider.Interactable = interactable;
        slider.FillRect = fillRect;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>Gives an object a rectangle anchored (and pivoted) at one point of its parent.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = RectTransform.Of(go);
        rect.SetAnchor(anchor);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}
