namespace Rockguard.Platform;

/// <summary>
/// The drawing layers of the game, in drawing order. Unknown names draw with the default layer,
/// so a renderer given a layer that does not exist is still seen.
/// </summary>
public static class SortingLayers
{
    /// <summary>The layer a renderer is on unless it says otherwise.</summary>
    public const string Default = "Default";

    private static readonly string[] Order = { Default, "Foreground", "New Layer 2" };

    /// <summary>The position of a layer in drawing order (0 for the default and unknown layers).</summary>
    public static int IndexOf(string? name)
    {
        for (int i = 0; i < Order.Length; i++)
        {
            if (Order[i] == name)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>The layers in drawing order, back to front.</summary>
    public static IReadOnlyList<string> Names => Order;
}
