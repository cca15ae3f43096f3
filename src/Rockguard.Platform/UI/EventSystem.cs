namespace Rockguard.Platform;

/// <summary>Turns a click or tap on the interface into the click of the topmost interactable button.</summary>
public static class EventSystem
{
    internal static void Process()
    {
        // Filled in by the interface implementation.
    }

    internal static void Reset()
    {
    }
}
