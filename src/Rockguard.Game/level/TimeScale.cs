namespace Rockguard.Game;

/// <summary>The game speed buttons of a level.</summary>
public class TimeScale : Behaviour
{
    public override void Start() => Time.TimeScale = 1f;

    public void setTimeScale(int scale) => Time.TimeScale = scale;

    public void x1Button() => setTimeScale(1);

    public void x2Button() => setTimeScale(2);

    // The fastest button plays at 3 whatever its label says.
    public void x4Button() => setTimeScale(3);
}
