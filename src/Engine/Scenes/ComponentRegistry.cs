using System.Collections.Concurrent;
using System.Reflection;

namespace Ragsprint.Engine.Scenes;

/// <summary>Component types by name, for templates. Names are a type's simple name (and its full name).</summary>
public sealed class ComponentRegistry
{
    readonly ConcurrentDictionary<string, (Type Type, Func<Component> Factory)> byName = new(StringComparer.Ordinal);

    /// <summary>The registry templates use unless told otherwise; the engine's own widgets are in it.</summary>
    public static ComponentRegistry Shared { get; } = CreateWithEngineTypes();

    static ComponentRegistry CreateWithEngineTypes()
    {
        var r = new ComponentRegistry();
        r.RegisterAssembly(typeof(ComponentRegistry).Assembly);
        return r;
    }

    public void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), static () => new T(), name);

    public void Register(Type type, Func<Component> factory, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        byName[name ?? type.Name] = (type, factory);
        if (name == null && type.FullName != null) byName[type.FullName] = (type, factory);
    }

    /// <summary>Registers every public, concrete component with a parameterless constructor in the assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
            var ctor = t.GetConstructor(Type.EmptyTypes);
            if (ctor == null) continue;
            Register(t, () => (Component)ctor.Invoke(null));
        }
    }

    public bool TryCreate(string name, out Component component)
    {
        if (byName.TryGetValue(name, out var entry))
        {
            component = entry.Factory();
            return true;
        }
        component = null!;
        return false;
    }

    public Type? Find(string name) => byName.TryGetValue(name, out var e) ? e.Type : null;
}
