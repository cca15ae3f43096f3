namespace Rockguard.Game;

/// <summary>
/// Turns taps and clicks in a level into events (a rock to build on, a point of the ground) and moves
/// the main camera: one-finger pan, mouse-drag pan, pinch and wheel zoom.
/// </summary>
public class InputsManager : Behaviour
{
    public bool rotate;

    public Plane plane;

    public float minZoom;

    public float maxZoom;

    /// <summary>Zoom factor; a lost level sets it to 0 so the camera stays put behind the result screen.</summary>
    public float zoomSpeed;

    public bool canMoveCamera;

    public bool Pcuse;

    public float dragSpeed = 2f;

    public Vector3 dragOrigin;

    public int valueCoins;

    /// <summary>
    /// How far one notch of the mouse wheel zooms, in field-of-view degrees (or orthographic units)
    /// per unit of <see cref="zoomSpeed"/>. A notch is a discrete step, so it is not scaled by the
    /// frame time as the pinch is.
    /// </summary>
    public float wheelZoomStep = 1f;

    public override void Update()
    {
        MoveCamera();
        TouchDetected();
        TouchDetectMouse();
        MouseMoveCamera();
        ZoomCamera();
        WheelZoomCamera();
    }

    public void TouchDetected()
    {
        if (Input.TouchCount == 0)
        {
            return;
        }

        var touch = Input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began)
        {
            return;
        }

        Pick(new Vector3(touch.Position, 0f));
    }

    public void TouchDetectMouse()
    {
        if (!Pcuse || !Input.GetButtonDown("Fire1"))
        {
            return;
        }

        Pick(new Vector3(Input.MousePosition, 0f));
    }

    /// <summary>
    /// How far the camera must move so the ground point under the finger stays under it: the world
    /// follows the finger. Zero unless the finger moved and both rays meet the pan plane.
    /// </summary>
    public Vector3 PlanePositionDelta(Touch touch)
    {
        var camera = Camera.Main;
        if (touch.Phase != TouchPhase.Moved || camera is null)
        {
            return Vector3.Zero;
        }

        var before = camera.ScreenPointToRay(new Vector3(touch.Position - touch.DeltaPosition, 0f));
        var now = camera.ScreenPointToRay(new Vector3(touch.Position, 0f));
        if (!Physics.RaycastPlane(plane, before, out float wasAt) || !Physics.RaycastPlane(plane, now, out float isAt))
        {
            return Vector3.Zero;
        }

        return before.GetPoint(wasAt) - now.GetPoint(isAt);
    }

    private void MoveCamera()
    {
        if (!canMoveCamera || Input.TouchCount == 0)
        {
            return;
        }

        // The object carrying this component stands on the ground, so its up axis is the ground's.
        plane = Physics.PlaneFromNormalAndPoint(Transform.Up, Transform.Position);
        var touch = Input.GetTouch(0);
        var delta = PlanePositionDelta(touch);
        var camera = Camera.Main;
        if (touch.Phase == TouchPhase.Moved && camera is not null)
        {
            camera.Transform.Translate(delta);
        }
    }

    private void MouseMoveCamera()
    {
        if (!canMoveCamera)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            dragOrigin = new Vector3(Input.MousePosition, 0f);
            return;
        }

        var camera = Camera.Main;
        if (!Input.GetMouseButton(0) || camera is null)
        {
            return;
        }

        // The offset from the press point, in fractions of the view. Screen y grows downwards, so a
        // drag towards the top of the screen (the far side of the level) moves the camera back
        // towards the player: the camera goes opposite to the mouse and the level follows it.
        var offset = camera.ScreenToViewportPoint(dragOrigin - new Vector3(Input.MousePosition, 0f));
        camera.Transform.Translate(new Vector3(offset.X * dragSpeed, 0f, -offset.Y * dragSpeed));
    }

    /// <summary>
    /// Pinch zoom with the first two fingers: spreading them narrows the view (zooms in). The change
    /// is the shrink of the finger distance times <see cref="zoomSpeed"/> times the frame time.
    /// </summary>
    public void ZoomCamera()
    {
        if (Input.TouchCount < 2)
        {
            return;
        }

        var first = Input.GetTouch(0);
        var second = Input.GetTouch(1);
        float now = Vector2.Distance(first.Position, second.Position);
        float before = Vector2.Distance(first.Position - first.DeltaPosition, second.Position - second.DeltaPosition);
        if (before == now)
        {
            return;
        }

        // Real frame time: the pinch should feel the same at every game speed.
        Zoom((before - now) * zoomSpeed * Time.UnscaledDeltaTime);
    }

    private void WheelZoomCamera()
    {
        float wheel = Input.MouseScrollDelta;
        if (wheel == 0f)
        {
            return;
        }

        // The wheel turned away from the player zooms in, as spreading two fingers does.
        Zoom(-wheel * zoomSpeed * wheelZoomStep);
    }

    private void Zoom(float change)
    {
        var camera = Camera.Main;
        if (change == 0f || camera is null)
        {
            return;
        }

        if (camera.Orthographic)
        {
            camera.OrthographicSize = Math.Clamp(camera.OrthographicSize + change, minZoom, Math.Max(minZoom, maxZoom));
        }
        else
        {
            camera.FieldOfView = Math.Clamp(camera.FieldOfView + change, minZoom, Math.Max(minZoom, maxZoom));
        }
    }

    private void Pick(Vector3 screenPoint)
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        // A press on the interface belongs to the interface: without this, pressing the dialog's
        // accept button over a rock would open the dialog for that rock and buy there instead.
        if (EventSystem.IsPointerOverUi(new Vector2(screenPoint.X, screenPoint.Y)))
        {
            return;
        }

        var ray = camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.DefaultRaycastMask))
        {
            return;
        }

        // The nearest hit alone decides: a tower or an enemy in front of a rock hides the rock.
        var touched = hit.Collider.GameObject;
        int layer = touched.Layer;
        if (layer == Layers.NameToLayer("MediumRocks"))
        {
            EventManager.TriggerEvents(EventManager.EventsType.Event_BuyMediumRock, "MediumRock", touched);
        }
        else if (layer == Layers.NameToLayer("SmallRocks"))
        {
            EventManager.TriggerEvents(EventManager.EventsType.Event_BuySmallRock, "SmallRock", touched);
        }
        else if (layer == Layers.NameToLayer("NavMesh"))
        {
            EventManager.TriggerEvents(EventManager.EventsType.Event_HitNavMesh, hit.Point);
        }
    }
}
