/*
 * Synthesises five short effects from tones, noise and a sweep, each on the first read of its
 * property, and keeps the clip in a static field for later reads.
 */
namespace Rockguard.Game;

/// <summary>The level's sound effects, synthesised once so the game ships no audio files.</summary>
public static class LevelSounds
{
    /// <summary>
    /// These fields stay null until the matching property is first read.
    /// </summary>
    private static AudioClip? _coins;
    private static AudioClip? _build;
    private static AudioClip? _villageHit;
    private static AudioClip? _victory;
    private static AudioClip? _defeat;

    /// <summary>
    /// Two square tones in a row, the second higher and twice as long (0.12 against 0.06).
    /// </summary>
    public static AudioClip Coins => _coins ??= AudioClip.Concat("coins",
        AudioClip.Tone("coin1", 1318f, 0.06f, 0.35f, Waveform.Square), AudioClip.Tone("coin2", 1760f, 0.12f, 0.3f, Waveform.Square));

    public static AudioClip Build => _build ??= AudioClip.Concat("build",
        AudioClip.Noise("thud", 0.08f, 0.4f), AudioClip.Tone("ring", 660f, 0.2f, 0.3f, Waveform.Triangle));

    /// <summary>
    /// A single falling sweep, from 220 down to 90.
    /// </summary>
    public static AudioClip VillageHit => _villageHit ??= AudioClip.Sweep("hit", 220f, 90f, 0.3f, 0.45f, Waveform.Sawtooth);

    public static AudioClip Victory => _victory ??= AudioClip.Concat("victory",
        AudioClip.Tone("v1", 523f, 0.15f, 0.35f, Waveform.Triangle), AudioClip.Tone("v2", 659f, 0.15f, 0.35f, Waveform.Triangle),
        AudioClip.Tone("v3", 784f, 0.4f, 0.35f, Waveform.Triangle));

    public static AudioClip Defeat => _defeat ??= AudioClip.Concat("defeat",
        AudioClip.Tone("d1", 392f, 0.25f, 0.35f, Waveform.Sawtooth), AudioClip.Tone("d2", 311f, 0.5f, 0.35f, Waveform.Sawtooth));
}
