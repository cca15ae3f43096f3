namespace Rockguard.Platform;

/// <summary>Seedable uniform random ranges for the game, one source for the whole run.</summary>
public static class Random
{
    private static System.Random _source = new();

    /// <summary>Starts the sequence again from <paramref name="seed"/>, so a run plays the same every time.</summary>
    public static void InitState(int seed) => _source = new System.Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _source.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // Draw from 2^24 + 1 evenly spaced points so that both ends can come out.
        const int steps = 1 << 24;
        int k = _source.Next(0, steps + 1);
        return min + ((max - min) * (k / (float)steps));
    }

    /// <summary>A number from 0 to 1, both ends included.</summary>
    public static float Value => Range(0f, 1f);
}
