/*
 * Pins down how the static EventManager keeps and calls its handlers: their order, duplicates,
 * removal, emptied kinds, and changes or raises made while another raise is running. Receiver and
 * Changer add their names to the _calls list, so a test reads the order of calls from it. The
 * handler table is static and would carry over from test to test, so the constructor and Dispose
 * both reset it. The list needs no reset, because xUnit builds a new instance of the class for
 * each test case.
 */
using Rockguard.Game;
using static Rockguard.Game.EventManager;

namespace Rockguard.Tests.Game.Level;

public sealed class EventManagerTests : IDisposable
{
    private readonly List<string> _calls = new();

    public EventManagerTests()
    {
        EventManager.ResetForTests();
    }

    public void Dispose() => EventManager.ResetForTests();

    // A receiving object with two operations, so identity is (object, operation).
    private sealed class Receiver(string name, List<string> calls)
    {
        /// <summary>
        /// Holds the array by reference, so Assert.Same can show that no copy was made on the way
        /// to the handler.
        /// </summary>
        public object[]? LastParameters;

        public void Handle(object[] p)
        {
            LastParameters = p;
            calls.Add(name);
        }

        /// <summary>
        /// Same object as Handle but another method, logged under its own name, so a match on the
        /// object alone would show up.
        /// </summary>
        public void Other(object[] _) => calls.Add(name + ".Other");
    }

    [Fact]
    public void Raising_before_any_subscription_logs_once_per_raise()
    {
        using var log = new LogCapture();
        TriggerEvents(EventsType.Event_TouchCoin, 5);
        TriggerEvents(EventsType.Event_PassiveUnlock, "RCT", 0.1f, true);

        Assert.Equal(new[] { "No hay eventos suscriptos", "No hay eventos suscriptos" }, log.Lines);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_with_the_same_array()
    {
        var a = new Receiver("a", _calls);
        var b = new Receiver("b", _calls);
        // b goes first on purpose: sorting by name or by creation would give a, b and fail.
        Subscribe(EventsType.Event_HitVillage, b.Handle);
        Subscribe(EventsType.Event_HitVillage, a.Handle);
        // This handler listens to another kind, so "a.Other" in the list would mean that kinds are
        // mixed up.
        Subscribe(EventsType.Event_TouchCoin, a.Other);

        // An object[] given to a params parameter is passed as the array itself, not wrapped in a
        // new one, which is what lets the identity checks below work.
        var payload = new object[] { 2 };
        TriggerEvents(EventsType.Event_HitVillage, payload);

        Assert.Equal(new[] { "b", "a" }, _calls);
        Assert.Same(payload, a.LastParameters);
        Assert.Same(payload, b.LastParameters);
    }

    [Fact]
    public void A_duplicate_runs_twice_and_one_unsubscription_leaves_one_copy()
    {
        var a = new Receiver("a", _calls);
        Subscribe(EventsType.Event_TouchCoin, a.Handle);
        Subscribe(EventsType.Event_TouchCoin, a.Handle);

        TriggerEvents(EventsType.Event_TouchCoin, 1);
        Assert.Equal(new[] { "a", "a" }, _calls);

        _calls.Clear();
        Unsubscribe(EventsType.Event_TouchCoin, a.Handle);
        TriggerEvents(EventsType.Event_TouchCoin, 1);
        Assert.Equal(new[] { "a" }, _calls);
    }

    [Fact]
    public void Unsubscribe_removes_the_most_recent_equal_handler_built_afresh()
    {
        var a = new Receiver("a", _calls);
        var b = new Receiver("b", _calls);
        Subscribe(EventsType.Event_HitVillage, a.Handle);
        Subscribe(EventsType.Event_HitVillage, b.Handle);
        Subscribe(EventsType.Event_HitVillage, a.Handle);

        // A new delegate value naming the same object and method.
        Unsubscribe(EventsType.Event_HitVillage, new EventReceiver(a.Handle));
        TriggerEvents(EventsType.Event_HitVillage, 1);

        // Removing the first copy would have given b, a.
        Assert.Equal(new[] { "a", "b" }, _calls);
    }

    public static TheoryData<string> NonMatchingHandlers => new() { "other object", "other operation", "other kind" };

    [Theory]
    [MemberData(nameof(NonMatchingHandlers))]
    public void Unsubscribing_a_handler_that_is_not_listed_changes_nothing(string which)
    {
        var a = new Receiver("a", _calls);
        // Logs the same name as a but is a separate object, so only the delegate's target tells
        // the two handlers apart.
        var twin = new Receiver("a", _calls);
        Subscribe(EventsType.Event_HitVillage, a.Handle);

        switch (which)
        {
            case "other object":
                Unsubscribe(EventsType.Event_HitVillage, twin.Handle);
                break;
            case "other operation":
                Unsubscribe(EventsType.Event_HitVillage, a.Other);
                break;
            default:
                // The handler is a listed one, but this kind has no entry, so the case also covers
                // a kind missing from an existing table.
                Unsubscribe(EventsType.Event_TouchCoin, a.Handle);
                break;
        }

        TriggerEvents(EventsType.Event_HitVillage, 1);
        Assert.Equal(new[] { "a" }, _calls);
    }

    [Fact]
    public void Unsubscribe_before_the_table_exists_does_nothing()
    {
        var a = new Receiver("a", _calls);
        Unsubscribe(EventsType.Event_HitVillage, a.Handle);
        // Unsubscribing must not create the table as a side effect.
        Assert.False(EventManager.HasTable);
    }

    [Fact]
    public void An_emptied_kind_keeps_its_entry_and_raises_silently()
    {
        var a = new Receiver("a", _calls);
        Subscribe(EventsType.Event_HitNavMesh, a.Handle);
        // From here on the table exists with an empty entry for this kind, which is a different
        // state from having no table, where a raise logs a line.
        Unsubscribe(EventsType.Event_HitNavMesh, a.Handle);

        using var log = new LogCapture();
        TriggerEvents(EventsType.Event_HitNavMesh, Vector3.One);
        // This kind was never subscribed: with a table present, a missing entry is as silent as an
        // empty one. The null travels as the second element of the parameters.
        TriggerEvents(EventsType.Event_BuyMediumRock, "MediumRock", null!);

        Assert.Equal(0, EventManager.HandlerCount(EventsType.Event_HitNavMesh));
        Assert.Empty(_calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Changes_made_during_a_raise_apply_from_the_next_raise()
    {
        var late = new Receiver("late", _calls);
        var victim = new Receiver("victim", _calls);
        var changer = new Changer(_calls, late, victim);
        Subscribe(EventsType.Event_TouchCoin, changer.Handle);
        Subscribe(EventsType.Event_TouchCoin, victim.Handle);

        // The list is changer, victim when the raise begins. Changer adds late and removes victim,
        // yet this raise still calls victim and does not call late.
        TriggerEvents(EventsType.Event_TouchCoin, 1);
        Assert.Equal(new[] { "changer", "victim" }, _calls);

        _calls.Clear();
        // Switched off so that the second raise only shows the changed list, now changer, late,
        // and leaves it alone.
        changer.Active = false;
        TriggerEvents(EventsType.Event_TouchCoin, 1);
        Assert.Equal(new[] { "changer", "late" }, _calls);
    }

    private sealed class Changer(List<string> calls, Receiver late, Receiver victim)
    {
        public bool Active = true;

        public void Handle(object[] _)
        {
            calls.Add("changer");
            if (Active)
            {
                Subscribe(EventsType.Event_TouchCoin, late.Handle);
                Unsubscribe(EventsType.Event_TouchCoin, victim.Handle);
            }
        }
    }

    [Fact]
    public void A_raise_inside_a_handler_completes_before_the_next_outer_handler()
    {
        var inner = new Receiver("inner", _calls);
        var after = new Receiver("after", _calls);
        Subscribe(EventsType.Event_HitVillage, _ =>
        {
            _calls.Add("outer");
            // Runs at once, inside the outer raise. If raises were queued, the order would be
            // outer, after, inner.
            TriggerEvents(EventsType.Event_TouchCoin, 1);
        });
        Subscribe(EventsType.Event_HitVillage, after.Handle);
        Subscribe(EventsType.Event_TouchCoin, inner.Handle);

        TriggerEvents(EventsType.Event_HitVillage, 1);
        Assert.Equal(new[] { "outer", "inner", "after" }, _calls);
    }
}
