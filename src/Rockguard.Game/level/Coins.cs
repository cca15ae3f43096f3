namespace Rockguard.Game;

/// <summary>A spinning coin decoration.</summary>
public class Coins : Behaviour
{
    public GameObject? coins;
    public AudioSource? soundCollectCoin;
    public float value;

    private static readonly Vector3 Spin = new(0.5f, 0f, 0f);

    // A fixed step per frame, not per second: the coin keeps turning while the game is paused.
    public override void Update() => coins?.Transform.Rotate(Spin);
}
