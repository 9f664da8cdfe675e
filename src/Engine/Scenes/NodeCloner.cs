/*
 * Copies a subtree in two passes that share one map from source objects to their copies. CopyNode
 * first creates the nodes and blank components and records each pair; only then does CopyFields
 * fill the components, so a reference to any part of the subtree already has a copy to resolve to.
 * Map decides for each value whether it is remapped, copied deeply or shared. OnAttached runs
 * last, on fully wired components, and is left out when the copy lands in the template store.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ragsprint.Engine.Core;

namespace Ragsprint.Engine.Scenes;

/// <summary>
/// Deep copies of node subtrees. Component fields that point at nodes or components inside the copied subtree
/// (directly or in arrays, lists and dictionaries) point at the copies; references outside stay as they are.
/// Plain classes marked [Serializable] are copied too; other objects (meshes, sprites, materials) are shared.
/// Delegates (event subscribers), [NonSerialized] fields, the engine's own internal plumbing (fields declared
/// internal in this assembly: simulation handles, caches, registrations) and fields holding physics-engine objects
/// keep the values the new component's constructor gave them; the copy builds its own in its attach callback.
/// </summary>
public static class NodeCloner
{
    /// <summary>
    /// Keeps the reflected field list per type, so the reflection walk is not repeated for each
    /// clone; the weak keys do not keep a type loaded.
    /// </summary>
    static readonly ConditionalWeakTable<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="source"/> and its subtree under <paramref name="parent"/> (null: a root of <paramref name="scene"/>).</summary>
    /// <param name="worldPositionStays">true keeps the source's world pose; false keeps its local values under the new parent.</param>
    public static Node Clone(Node source, Node? parent, Scene scene, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"cannot clone destroyed node '{source.Name}'");
        // Keys are compared by identity, so two distinct objects that are equal by Equals still
        // get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var created = new List<(Component Source, Component Copy)>();

        // With a parent given, the new root takes the parent's scene and the scene argument is not
        // used.
        var root = parent != null ? new Node(source.Name, parent) : new Node(source.Name, scene);
        CopyNode(source, root, map, created);
        if (worldPositionStays)
        {
            // This must follow CopyNode, which has just written the source's local values to the
            // root. A source world scale of 3 under a parent of scale 2 gives a local scale of
            // 1.5.
            root.Rotation = source.Rotation;
            root.Position = source.Position;
            var ps = parent?.LossyScale ?? Vector3.One;
            var s = source.LossyScale;
            root.LocalScale = new Vector3(ps.X == 0 ? 0 : s.X / ps.X, ps.Y == 0 ? 0 : s.Y / ps.Y, ps.Z == 0 ? 0 : s.Z / ps.Z);
        }

        foreach (var (src, copy) in created) CopyFields(src, copy, map);

        if (!root.Scene.IsTemplateStore)
        {
            foreach (var (_, copy) in created)
            {
                // An earlier callback may already have torn this copy down, for instance by
                // unloading the scene.
                if (copy.IsDestroyed) continue;
                // A failing callback is logged, so the remaining components still get theirs and
                // the caller still gets its node.
                try { copy.OnAttached(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        return root;
    }

    static void CopyNode(Node src, Node dst, Dictionary<object, object> map, List<(Component, Component)> created)
    {
        map[src] = dst;
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        dst.Layer = src.Layer;
        dst.SetActive(src.ActiveSelf);

        foreach (var c in src.Components)
        {
            // Leaving out destroyed components while keeping the order is what lets
            // SceneManager.Locate find the matching copy by counting live components.
            if (c.IsDestroyed) continue;
            var copy = NewInstance(c.GetType());
            // Enabled is declared on Component, where the field walk stops, so it has to be copied
            // by hand.
            copy.Enabled = c.Enabled;
            map[c] = copy;
            dst.AttachSilently(copy);
            created.Add((c, copy));
        }

        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            // The constructor appends to dst's children, so sibling order is preserved.
            CopyNode(child, new Node(child.Name, dst), map, created);
        }
    }

    static Component NewInstance(Type type)
    {
        try
        {
            // Running the constructor gives the fields that are not copied their starting values;
            // non-public constructors are accepted too.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // No parameterless constructor: start from a blank object; every field is copied below anyway.
            return (Component)RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out the private fields of its bases, so each level is
        // read separately, with DeclaredOnly preventing duplicates. Stopping at Component keeps
        // the source's Node and IsDestroyed out of the copy.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsRuntimeOnly(f)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static readonly System.Reflection.Assembly EngineAssembly = typeof(Component).Assembly;
    static readonly System.Reflection.Assembly PhysicsEngineAssembly = typeof(Jitter2.World).Assembly;

    static bool IsRuntimeOnly(FieldInfo f)
    {
        if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) return true;
        // IsAssembly means internal and IsFamilyAndAssembly means private protected. Internal
        // fields declared in other assemblies are still copied, as are private and public engine
        // fields.
        if ((f.IsAssembly || f.IsFamilyAndAssembly) && f.DeclaringType?.Assembly == EngineAssembly) return true;
        return HoldsPhysicsEngineObjects(f.FieldType);
    }

    /// <summary>
    /// Looks through array elements and generic arguments: a dictionary whose values are arrays of
    /// a physics-engine type is caught by way of argument, array and element. Fields inside other
    /// classes are not examined.
    /// </summary>
    static bool HoldsPhysicsEngineObjects(Type t)
    {
        if (t.Assembly == PhysicsEngineAssembly) return true;
        if (t.IsArray) return HoldsPhysicsEngineObjects(t.GetElementType()!);
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                if (HoldsPhysicsEngineObjects(a)) return true;
        return false;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            // Errors are caught per field, so one that cannot be set is logged and keeps its
            // constructor value while the rest are still copied.
            try { f.SetValue(dst, Map(f.GetValue(src), map)); }
            catch (Exception ex) when (ex is ArgumentException or FieldAccessException or TargetException)
            {
                Log.Error($"clone: field {src.GetType().Name}.{f.Name} not copied: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Returns what the copy should hold in place of value. The order of cases matters: nodes and
    /// components are settled first, so they are remapped or kept but never copied here.
    /// </summary>
    static object? Map(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case Node or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // An object reached by two paths is copied once and stays shared between the copies. This
        // also ends cycles.
        if (map.TryGetValue(value, out var already)) return already;

        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            if (array.Rank != 1) return array.Clone();
            var copy = Array.CreateInstance(elem, array.Length);
            // Registered before it is filled, so an element that leads back to this array finds
            // the copy instead of recursing forever. The collections and classes below do the
            // same.
            map[value] = copy;
            // Elements without references need no remapping and are copied in bulk; others go
            // through Map one by one.
            if (elem.IsPrimitive || elem.IsEnum || (elem.IsValueType && !HoldsReferences(elem))) Array.Copy(array, copy, array.Length);
            else for (int i = 0; i < array.Length; i++) copy.SetValue(Map(array.GetValue(i), map), i);
            return copy;
        }

        if (type.IsValueType)
        {
            if (!HoldsReferences(type)) return value;
            // A struct holding references (a small record of nodes): remap its fields in a boxed copy.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            // Reflection writes into the box itself, so the boxed struct is filled in place and
            // unboxed when the caller stores it.
            CopyFieldsRaw(value, boxed, map);
            return boxed;
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            // Only these exact generic types match, not classes derived from them. A queue is
            // enumerated from its head, so enqueuing in that order preserves it.
            if (def == typeof(List<>) || def == typeof(HashSet<>) || def == typeof(Queue<>))
            {
                var copy = Activator.CreateInstance(type)!;
                map[value] = copy;
                var add = type.GetMethod(def == typeof(Queue<>) ? "Enqueue" : "Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, [Map(item, map)]);
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var copy = (IDictionary)Activator.CreateInstance(type)!;
                map[value] = copy;
                // Keys are mapped as well, so a dictionary keyed by nodes of the subtree ends up
                // keyed by their copies.
                foreach (DictionaryEntry e in (IDictionary)value) copy[Map(e.Key, map)!] = Map(e.Value, map);
                return copy;
            }
        }

        // Many core library types also carry this attribute; the assembly test keeps them shared
        // instead of copying their internals.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFieldsRaw(value, copy, map);
            return copy;
        }

        // Whatever matched no case is shared with the source by reference.
        return value;
    }

    /// <summary>
    /// Fills an object that was made without running a constructor, so the delegate fields skipped
    /// here stay null. It has no catch of its own: a field error surfaces in CopyFields, which then
    /// gives up the whole component field being copied.
    /// </summary>
    static void CopyFieldsRaw(object src, object dst, Dictionary<object, object> map)
    {
        for (var cur = src.GetType(); cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                f.SetValue(dst, Map(f.GetValue(src), map));
            }
        }
    }

    /// <summary>
    /// The runtime's check is generic and the type is known only at run time, so it is called
    /// through reflection and the answer cached. StrongBox is there because the table accepts only
    /// reference types as values.
    /// </summary>
    static readonly ConditionalWeakTable<Type, StrongBox<bool>> RefCache = new();

    /// <summary>True when a struct type has reference-typed fields (directly or nested).</summary>
    static bool HoldsReferences(Type t) => RefCache.GetValue(t, static type =>
        new StrongBox<bool>((bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!)).Value;
}
