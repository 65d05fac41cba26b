using System.Collections.Concurrent;
using System.Reflection;

namespace Hillfire.Engine;

/// <summary>The per-frame callbacks a behaviour's type overrides; the loop calls (and switches contexts for) only those.</summary>
[Flags]
internal enum BehaviourPhases
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
}

/// <summary>Which per-frame callbacks each behaviour type overrides, looked up once per type.</summary>
internal static class BehaviourPhaseTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourPhases> byType = new();

    public static BehaviourPhases For(Type type) => byType.GetOrAdd(type, static t => Find(t));

    private static BehaviourPhases Find(Type type)
    {
        var phases = BehaviourPhases.None;
        if (Overrides(type, "Update"))
            phases |= BehaviourPhases.Update;
        if (Overrides(type, "LateUpdate"))
            phases |= BehaviourPhases.LateUpdate;
        if (Overrides(type, "FixedUpdate"))
            phases |= BehaviourPhases.FixedUpdate;
        return phases;
    }

    // Whether a class between the type and Behaviour overrides Behaviour's empty virtual of that name; a method
    // that only hides it is never called by the loop, so it does not count.
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var method = t.GetMethod(name, declared, null, Type.EmptyTypes, null);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                return true;
        }
        return false;
    }
}
