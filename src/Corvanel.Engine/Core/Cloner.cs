/*
 * Copies a scene object with its components and children in two passes. CopyObjects walks the
 * tree, makes shallow copies and records each original with its copy in a map; RemapFields then
 * rewrites the copied components' fields through that map, which must hold the whole tree by then.
 * KindOf decides by type how a field is treated, BuildRemapper turns those decisions into one
 * emitted method per type, and Transform, called from it, looks up or copies a value and recurses
 * into lists, arrays and records. Kinds, remappers and list copiers are cached in static
 * concurrent dictionaries, while the map and pair list are kept per engine.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Corvanel.Engine.Core;

/// <summary>Marks a class as a shared asset: clones keep pointing to the same instance (meshes, materials, textures, clips, styles).</summary>
public interface ISharedAsset { }

/// <summary>
/// Clones a subtree of scene objects with their components. Component fields are copied; references to scene objects,
/// transforms and components inside the cloned subtree are remapped to the clones; lists and arrays are copied;
/// plain records (classes of the game or engine that are not shared assets) are copied deeply; shared assets,
/// strings, delegates and other library objects stay shared.
/// </summary>
internal static class Cloner
{
    private enum FieldKind { Skip, Reference, List, Array, Record }

    /// <summary>Rewrites the remapped fields of one object of a type (made once per type; no reflection per clone).</summary>
    private delegate void Remapper(object target, Dictionary<object, object> map);

    /// <summary>
    /// The copy function and element kind for one runtime list type, cached so that the reflection
    /// in MakeListCopier is not repeated for each list.
    /// </summary>
    private sealed class ListCopier(Func<object, object> copy, FieldKind elementKind)
    {
        public readonly Func<object, object> Copy = copy;
        public readonly FieldKind ElementKind = elementKind;
    }

    /// <summary>
    /// A null entry means that the type has no field to rewrite, so RemapFields does nothing for
    /// it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Remapper?> sRemappers = new();
    private static readonly ConcurrentDictionary<Type, FieldKind> sKinds = new();
    private static readonly ConcurrentDictionary<Type, ListCopier> sListCopiers = new();
    private static readonly Func<object, object> sMemberwiseClone = MakeMemberwiseClone();

    private static readonly Assembly sEngineAssembly = typeof(Cloner).Assembly;

    /// <summary>Maps and lists reused between the clones of one engine; a clone made while another is being copied
    /// (never from engine code) takes fresh ones.</summary>
    internal sealed class Scratch
    {
        /// <summary>
        /// Null while a clone is being copied; compares keys by reference, so two equal but
        /// distinct records keep separate copies.
        /// </summary>
        public Dictionary<object, object>? Map;
        public List<(Component Source, Component Copy)>? Pairs;
    }

    public static SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var engine = original.mEngine;
        var scratch = engine.State<Scratch>();
        var map = scratch.Map ?? new Dictionary<object, object>(64, ReferenceEqualityComparer.Instance);
        var pairs = scratch.Pairs ?? new List<(Component, Component)>(16);
        // Taking both out of the scratch makes a clone started during the copying allocate its own
        // instead of mixing its entries into these.
        scratch.Map = null;
        scratch.Pairs = null;
        SceneObject root;
        try
        {
            root = CopyObjects(engine, original, map, pairs);
            // Runs only after the whole tree is copied, because a component may refer to an object
            // or component that comes later in the walk.
            foreach (var (src, copy) in pairs)
            {
                RemapFields(copy, src.GetType(), map);
                copy.mHooks = HookTable.For(copy.GetType());
            }
        }
        finally
        {
            // Emptied even after an exception, so the scratch keeps neither tree alive and the
            // next clone finds no stale copies.
            map.Clear();
            scratch.Map = map;
        }

        // place, then activate: awake and enabled hooks run with every reference already remapped
        if (parent is not null) root.Transform.AttachChildSilently(parent);
        // With a parent and no pose, the root keeps the local values copied from the original.
        // With neither, it takes the original's Position and Rotation, since an original that sits
        // under a parent has local values that mean something else at the root.
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        else if (parent is null) root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        if (parent is null) engine.AddRoot(root);
        // Handed back before activation, so a hook that clones something can reuse both the list
        // and the map.
        pairs.Clear();
        scratch.Pairs = pairs;
        root.PropagateActivation();
        return root;
    }

    /// <summary>
    /// Copies one object, its components and, by recursion, its children, entering each in the map.
    /// Fields of the copied components still point at the originals when it returns.
    /// </summary>
    private static SceneObject CopyObjects(GameEngine engine, SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateTemplate(engine, src.Name);
        copy.mTemplate = false;
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActiveSelfSilently(false);
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        // The transform gets its own entry because fields may refer to it directly, not only
        // through its scene object.
        map[src.Transform] = copy.Transform;
        var components = src.mComponents;
        if (copy.mComponents.Capacity < components.Count) copy.mComponents.Capacity = components.Count;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A destroyed component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.IsDestroyed) continue;
            var cc = (Component)c.ShallowCopy();
            // The shallow copy carries the original's run state and slots array. The reset gives
            // it a fresh array and clears the flags, but leaves mEnabled, so a disabled component
            // stays disabled. It also clears mOwner, so the owner must be set afterwards.
            cc.ResetForClone(engine);
            cc.mOwner = copy;
            copy.mComponents.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        var children = src.Transform.mChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.IsDestroyed) continue;
            var cc = CopyObjects(engine, child.SceneObject, map, pairs);
            cc.Transform.AttachChildSilently(copy.Transform);
        }
        return copy;
    }

    private static void RemapFields(object target, Type type, Dictionary<object, object> map)
        => sRemappers.GetOrAdd(type, static t => BuildRemapper(t))?.Invoke(target, map);

    /// <summary>Called by the remappers for each field that may need a copy or a remapped reference.</summary>
    private static object? Transform(object? value, int kind, Dictionary<object, object> map)
    {
        if (value is null) return null;
        switch ((FieldKind)kind)
        {
            case FieldKind.Reference:
                // A value outside the cloned subtree is not in the map and stays shared with the
                // original.
                return map.TryGetValue(value, out var m) ? m : value;
            case FieldKind.Record:
                return CopyRecord(value, map);
            case FieldKind.Array:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var arr = (Array)value;
                var copy = (Array)arr.Clone();
                // Entered before the elements are treated, so an array that contains itself
                // through a record ends the recursion, and two fields holding the same array end
                // up with the same copy.
                map[value] = copy;
                // Value types, strings and shared assets need no more than the array's own Clone.
                // An array of arrays has element kind Array, so its inner arrays are copied too.
                var ek = KindOf(arr.GetType().GetElementType()!);
                if (ek == FieldKind.Skip) return copy;
                if (copy is object?[] items)
                {
                    for (int i = 0; i < items.Length; i++)
                        if (items[i] is { } e) items[i] = Transform(e, (int)ek, map);
                }
                else
                {
                    // Reference arrays of several dimensions do not match object[] and are reached
                    // through index tuples.
                    foreach (var index in Indices(copy))
                        if (copy.GetValue(index) is { } e) copy.SetValue(Transform(e, (int)ek, map), index);
                }
                return copy;
            }
            case FieldKind.List:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var copier = sListCopiers.GetOrAdd(value.GetType(), static t => MakeListCopier(t));
                var copy = copier.Copy(value);
                map[value] = copy;
                if (copier.ElementKind != FieldKind.Skip)
                {
                    var list = (IList)copy;
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] is { } e) list[i] = Transform(e, (int)copier.ElementKind, map);
                }
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>
    /// Counts like an odometer, last dimension fastest. In a 2×3 array, [0,2] raises the last index
    /// to 3, resets it to 0 and carries, giving [1,0]; after [1,2] the carry runs past the first
    /// dimension, d becomes -1 and the walk ends. Each tuple is a fresh array, so later steps do
    /// not change one already handed out.
    /// </summary>
    private static IEnumerable<int[]> Indices(Array a)
    {
        // arrays of more than one dimension: every index tuple
        var index = new int[a.Rank];
        if (a.Length == 0) yield break;
        while (true)
        {
            yield return (int[])index.Clone();
            int d = a.Rank - 1;
            while (d >= 0 && ++index[d] >= a.GetLength(d)) index[d--] = 0;
            if (d < 0) yield break;
        }
    }

    private static object CopyRecord(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var t = value.GetType();
        var kind = KindOf(t);
        // The field's declared type led here, but the object may be of a derived type with another
        // kind. A subclass that is a shared asset, for instance, is Skip and comes back uncopied.
        if (kind != FieldKind.Record) return Transform(value, (int)kind, map) ?? value;
        var copy = sMemberwiseClone(value);
        // Entered before its fields are rewritten, so records that refer to each other in a circle
        // end at the map lookup above.
        map[value] = copy;
        RemapFields(copy, t, map);
        return copy;
    }

    /// <summary>Emits the field rewrites of a type: each field that needs it is set to Transform(field, kind).</summary>
    private static Remapper? BuildRemapper(Type t)
    {
        var fields = new List<(FieldInfo Field, FieldKind Kind)>();
        // Walks the base types because GetFields does not return a base class's private fields.
        // Stopping at Component leaves the fields ResetForClone and CopyObjects have set, such as
        // mOwner, untouched. For AudioSource, the list mOneShots is collected, so each clone gets
        // its own, while the floats are skipped.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var k = KindOf(f.FieldType);
                if (k != FieldKind.Skip) fields.Add((f, k));
            }
        }
        if (fields.Count == 0) return null;

        // Found by name and called with the argument order emitted below, so Transform must keep
        // its signature and have no overload here.
        var transform = typeof(Cloner).GetMethod(nameof(Transform), BindingFlags.Static | BindingFlags.NonPublic)!;
        var method = new DynamicMethod("Remap_" + t.Name, null, [typeof(object), typeof(Dictionary<object, object>)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var self = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, self);
        foreach (var (f, k) in fields)
        {
            // Loaded twice: one reference is used up by reading the field, the other stays on the
            // stack as the target of the final store.
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldloc, self);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ldc_I4, (int)k);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Call, transform);
            // Transform returns object, so the result is cast back to the field's type before it
            // is stored.
            if (f.FieldType != typeof(object)) il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return (Remapper)method.CreateDelegate(typeof(Remapper));
    }

    /// <summary>
    /// MemberwiseClone is protected, so a small emitted method that skips visibility checks calls
    /// it on objects of other classes.
    /// </summary>
    private static Func<object, object> MakeMemberwiseClone()
    {
        var clone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var method = new DynamicMethod("MemberwiseClone", typeof(object), [typeof(object)], typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, clone);
        il.Emit(OpCodes.Ret);
        return (Func<object, object>)method.CreateDelegate(typeof(Func<object, object>));
    }

    /// <summary>
    /// Chooses by the list's runtime type. A plain List goes through CopyList; the other branch
    /// serves a field declared as a List that holds a derived type.
    /// </summary>
    private static ListCopier MakeListCopier(Type listType)
    {
        var element = listType.IsGenericType && listType.GetGenericTypeDefinition() == typeof(List<>) ? listType.GetGenericArguments()[0] : null;
        if (element is null)
        {
            // a type derived from List<T>: made through its own constructor taking a capacity
            var baseList = listType;
            while (!(baseList!.IsGenericType && baseList.GetGenericTypeDefinition() == typeof(List<>))) baseList = baseList.BaseType;
            var kind = KindOf(baseList.GetGenericArguments()[0]);
            return new ListCopier(value =>
            {
                var list = (IList)value;
                // The derived type needs a public constructor that accepts an int, or this throws.
                // Only the elements are carried over, not fields the derived type adds.
                var copy = (IList)Activator.CreateInstance(listType, list.Count)!;
                foreach (var e in list) copy.Add(e);
                return copy;
            }, kind);
        }
        var copyList = typeof(Cloner).GetMethod(nameof(CopyList), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
        return new ListCopier(copyList.CreateDelegate<Func<object, object>>(), KindOf(element));
    }

    private static object CopyList<T>(object source) => new List<T>((List<T>)source);

    private static FieldKind KindOf(Type t) => sKinds.GetOrAdd(t, static t => ComputeKind(t));

    private static FieldKind ComputeKind(Type t)
    {
        // Tested first, so a shared asset is Skip whatever else it is. References inside a struct
        // are not remapped, and a copied delegate keeps its target, so a handler bound to the
        // original still calls the original.
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(ISharedAsset).IsAssignableFrom(t))
            return FieldKind.Skip;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform)) return FieldKind.Reference;
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        // Placed before the record test, so a plain object held in a field of an interface or
        // abstract type is not copied by way of that field.
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return FieldKind.Reference; // resolved by the map if it is a cloned object
        if (IsOwnAssembly(t.Assembly) && t.IsClass) return FieldKind.Record;
        return FieldKind.Skip;
    }

    /// <summary>
    /// Decides which classes count as records: those in this assembly or in one whose name starts
    /// with the prefix, case-sensitively. Others, such as a Dictionary, are Skip, so original and
    /// clone share the instance.
    /// </summary>
    private static bool IsOwnAssembly(Assembly a)
    {
        if (a == sEngineAssembly) return true;
        var n = a.GetName().Name ?? "";
        return n.StartsWith("Corvanel", StringComparison.Ordinal);
    }
}
