namespace Rockguard.Game;

/// <summary>
/// A part of a level's interface that arranges itself for the size of the canvas it stands on, and
/// does so again whenever the window or the interface size changes.
/// </summary>
public abstract class CanvasPlacement : Behaviour
{
    private Vector2 _placedFor = new(-1f, -1f);

    public override void LateUpdate()
    {
        if (_placedFor != CanvasSize())
        {
            Place();
        }
    }

    /// <summary>Arranges the part for the canvas as it is now.</summary>
    public void Place()
    {
        var canvas = CanvasSize();
        _placedFor = canvas;
        PlaceFor(canvas);
    }

    /// <param name="canvas">The size of the canvas the part stands on, in canvas units.</param>
    protected abstract void PlaceFor(Vector2 canvas);

    private Vector2 CanvasSize() => RectTransform.Of(GameObject).ParentRect?.GetCanvasRect().Size ?? Vector2.Zero;
}
