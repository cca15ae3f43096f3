namespace Rockguard.Game;

/// <summary>Touch and mouse picking in the level, and the camera that follows it.</summary>
public class InputsManager : Behaviour
{
    /// <summary>Zoom factor; a lost level sets it to 0 so the camera stays put behind the result screen.</summary>
    public float zoomSpeed;
}
