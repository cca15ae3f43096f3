/*
 * Works out from a component's runtime type which Behaviour hooks it overrides and packs the
 * answer into bit flags. Component.AttachTo asks Of for the mask; a type not seen before goes
 * through Compute, which runs Check by hook name, and the result is cached by type.
 * GameObject.AddComponent then merges the mask into the object's HookUnion.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rockguard.Platform;

/// <summary>Which lifecycle hooks a component type overrides, found once per type by reflection.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    Update = 1 << 4,
    FixedUpdate = 1 << 5,
    LateUpdate = 1 << 6,
    OnDestroy = 1 << 7,
    Trigger = 1 << 8,
    Collision = 1 << 9,
    Particle = 1 << 10,
    SceneLoaded = 1 << 11,

    /// <summary>OnTriggerStay alone: stays come every step for every overlap, so objects without it are skipped.</summary>
    TriggerStay = 1 << 12,

    /// <summary>OnTriggerRange: one call per collider per step with everything still inside it.</summary>
    TriggerRange = 1 << 13,
}

internal static class HookMaskExtensions
{
    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>
    /// True when any bit of hook is set, so a combined argument needs just one match, and None
    /// gives false.
    /// </summary>
    public static bool Has(this HookMask mask, HookMask hook) => (mask & hook) != 0;

    private static HookMask Compute(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            return HookMask.None;
        }

        var mask = HookMask.None;
        // Names are matched as text: a hook renamed in Behaviour but not here silently loses its
        // flag.
        Check(type, "Awake", HookMask.Awake, ref mask);
        Check(type, "OnEnable", HookMask.OnEnable, ref mask);
        Check(type, "OnDisable", HookMask.OnDisable, ref mask);
        Check(type, "Start", HookMask.Start, ref mask);
        Check(type, "Update", HookMask.Update, ref mask);
        Check(type, "FixedUpdate", HookMask.FixedUpdate, ref mask);
        Check(type, "LateUpdate", HookMask.LateUpdate, ref mask);
        Check(type, "OnDestroy", HookMask.OnDestroy, ref mask);
        Check(type, "OnTriggerEnter", HookMask.Trigger, ref mask);
        Check(type, "OnTriggerStay", HookMask.Trigger, ref mask);
        // A second bit for the same method: a type overriding only OnTriggerStay gets Trigger
        // (256) plus TriggerStay (4096), 4352.
        Check(type, "OnTriggerStay", HookMask.TriggerStay, ref mask);
        Check(type, "OnTriggerExit", HookMask.Trigger, ref mask);
        Check(type, "OnTriggerRange", HookMask.Trigger | HookMask.TriggerRange, ref mask);
        Check(type, "OnCollisionEnter", HookMask.Collision, ref mask);
        Check(type, "OnParticleCollision", HookMask.Particle, ref mask);
        Check(type, "OnSceneLoaded", HookMask.SceneLoaded, ref mask);
        return mask;
    }

    private static void Check(Type type, string name, HookMask flag, ref HookMask mask)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // The base definition must be Behaviour's own virtual, so a same-named overload or a
            // method hiding it with new doesn't count, while an override inherited from an
            // intermediate class does.
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
            {
                mask |= flag;
                return;
            }
        }
    }
}
