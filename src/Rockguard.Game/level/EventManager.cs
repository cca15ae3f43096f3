namespace Rockguard.Game;

/// <summary>
/// Process-wide notifications between components that hold no reference to each other. A component
/// subscribes when it is activated and unsubscribes the same (component, operation) when it is
/// deactivated; a raise runs every subscribed handler at once, before it returns.
/// </summary>
/// <remarks>
/// Payloads, by kind: <c>Event_HitVillage</c> [int hearts to take away; -1 gives one back];
/// <c>Event_BuySmallRock</c> / <c>Event_BuyMediumRock</c> [string "SmallRock"/"MediumRock", GameObject site];
/// <c>Event_TouchCoin</c> [int coins]; <c>Event_PassiveUnlock</c> [string code, float effect, bool unlocked];
/// <c>Event_HitNavMesh</c> [Vector3 point]; <c>Event_FireTorretHit</c> [Enemy hit]. The other kinds carry nothing.
/// </remarks>
public static class EventManager
{
    public enum EventsType
    {
        Event_HitVillage = 0,
        Event_BuySmallRock = 1,
        Event_BuyMediumRock = 2,
        Event_TouchCoin = 3,
        Event_TorretLevel = 4,
        Event_UpdateTower = 5,
        Event_ButtonTorretTouch = 6,
        Event_TorretUpdate = 7,
        Event_PassiveUnlock = 8,
        Event_indexLevel = 9,
        Event_HitNavMesh = 10,
        Event_FireTorretHit = 11,
    }

    /// <summary>
    /// A handler: one operation of a receiving object. Build it from a method group
    /// (<c>UpdateHearts</c>), never a lambda: two values built from the same object and method compare
    /// equal, which is what lets a freshly built value unsubscribe; a lambda makes a new closure each time.
    /// </summary>
    public delegate void EventReceiver(object[] parameterContainer);

    // Each list is kept as an array that is replaced, never changed in place, so a raise walks the
    // handlers as they stood when it began while handlers subscribe or unsubscribe, and raising
    // allocates nothing. Absent until the first subscription.
    private static Dictionary<EventsType, EventReceiver[]>? _dictionaryEvents;

    private static readonly object[] NoParameters = Array.Empty<object>();

    public static void Subscribe(EventsType eventType, EventReceiver listener)
    {
        _dictionaryEvents ??= new Dictionary<EventsType, EventReceiver[]>();
        if (!_dictionaryEvents.TryGetValue(eventType, out var list))
        {
            list = Array.Empty<EventReceiver>();
        }

        // Duplicates are kept on purpose: a handler subscribed twice runs twice per raise.
        var grown = new EventReceiver[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[list.Length] = listener;
        _dictionaryEvents[eventType] = grown;
    }

    public static void Unsubscribe(EventsType eventType, EventReceiver listener)
    {
        if (_dictionaryEvents is null || !_dictionaryEvents.TryGetValue(eventType, out var list))
        {
            return;
        }

        // The most recent equal handler goes, so one unsubscription undoes the latest subscription.
        int at = -1;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (list[i].Equals(listener))
            {
                at = i;
                break;
            }
        }

        if (at < 0)
        {
            return;
        }

        var shrunk = new EventReceiver[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);

        // The entry stays even when empty: the table only ever grows.
        _dictionaryEvents[eventType] = shrunk;
    }

    /// <summary>Runs the kind's handlers in subscription order, each with the same array.</summary>
    public static void TriggerEvents(EventsType eventType, params object[] parameterContainer)
    {
        if (_dictionaryEvents is null)
        {
            Debug.Log("No hay eventos suscriptos");
            return;
        }

        if (!_dictionaryEvents.TryGetValue(eventType, out var list))
        {
            return;
        }

        parameterContainer ??= NoParameters;
        for (int i = 0; i < list.Length; i++)
        {
            list[i](parameterContainer);
        }
    }

    /// <summary>Number of handlers of a kind; -1 when the kind has no entry yet.</summary>
    internal static int HandlerCount(EventsType eventType) =>
        _dictionaryEvents is null ? -1
        : _dictionaryEvents.TryGetValue(eventType, out var list) ? list.Length : -1;

    internal static bool HasTable => _dictionaryEvents is not null;

    /// <summary>Back to the state of a fresh process, for tests that need "nothing subscribed yet".</summary>
    internal static void ResetForTests() => _dictionaryEvents = null;
}
