namespace Rockguard.Game;

/// <summary>
/// Puts a level at the player's starting speed once the instructions are closed. The level first
/// gives speed 1 back as it does after every screen; this takes over at the end of that frame, and
/// only that once, so a pause still brings the game back at speed 1.
/// </summary>
public sealed class StartingSpeed : Behaviour
{
    public Game_Manager? _Game_Manager;
    public TimeScale? _TimeScale;

    private bool _armed;

    /// <summary>Called when the instructions close: the next speed reset is followed by the starting speed.</summary>
    public void Arm() => _armed = true;

    public override void LateUpdate()
    {
        if (!_armed || _Game_Manager is null || _TimeScale is null)
        {
            return;
        }

        if (_Game_Manager.isDone)
        {
            _armed = false;
            return;
        }

        if (_Game_Manager.isDone2 && Time.TimeScale > 0f)
        {
            _armed = false;
            int speed = PlayerSettings.Current.gameSpeed;
            if (speed > 1)
            {
                _TimeScale.setTimeScale(speed);
            }
        }
    }
}
