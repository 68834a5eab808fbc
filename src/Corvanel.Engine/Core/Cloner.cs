using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Corvanel.Engine;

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

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> sPlans = new();

    private static readonly Assembly sEngineAssembly = typeof(Cloner).Assembly;

    public static SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var engine = GameEngine.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObjects(original, map, pairs);

        foreach (var (src, copy) in pairs) RemapFields(copy, src.GetType(), map);

        // place, then activate: awake and enabled hooks run with every reference already remapped
        if (parent is not null) root.Transform.AttachChildSilently(parent);
        if (pose is { } p) root.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        else if (parent is null) root.Transform.SetPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
        if (parent is null) engine.AddRoot(root);
        foreach (var (_, copy) in pairs) copy.mHooks = HookTable.For(copy.GetType());
        root.PropagateActivation();
        return root;
    }

    private static SceneObject CopyObjects(SceneObject src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateTemplate(src.Name);
        copy.mTemplate = false;
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        if (!src.ActiveSelf) copy.SetActiveSelfSilently(false);
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var c in src.mComponents)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)c.ShallowCopy();
            cc.ResetForClone();
            cc.mOwner = copy;
            copy.mComponents.Add(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.Transform.mChildren)
        {
            if (child.SceneObject.IsDestroyed) continue;
            var cc = CopyObjects(child.SceneObject, map, pairs);
            cc.Transform.AttachChildSilently(copy.Transform);
        }
        return copy;
    }

    private static void RemapFields(object target, Type type, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(type))
        {
            var value = plan.Field.GetValue(target);
            if (value is null) continue;
            var replaced = Transform(value, plan.Kind, map);
            if (!ReferenceEquals(replaced, value)) plan.Field.SetValue(target, replaced);
        }
    }

    private static object? Transform(object value, FieldKind kind, Dictionary<object, object> map)
    {
        switch (kind)
        {
            case FieldKind.Reference:
                return map.TryGetValue(value, out var m) ? m : value;
            case FieldKind.Record:
                return CopyRecord(value, map);
            case FieldKind.Array:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var arr = (Array)value;
                var copy = (Array)arr.Clone();
                map[value] = copy;
                var ek = KindOf(arr.GetType().GetElementType()!);
                if (ek != FieldKind.Skip)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(Transform(e, ek, map), i);
                return copy;
            }
            case FieldKind.List:
            {
                if (map.TryGetValue(value, out var done)) return done;
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                map[value] = copy;
                var ek = KindOf(value.GetType().GetGenericArguments()[0]);
                foreach (var e in list) copy.Add(e is null || ek == FieldKind.Skip ? e : Transform(e, ek, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static readonly MethodInfo sMemberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object CopyRecord(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var t = value.GetType();
        if (KindOf(t) != FieldKind.Record) return Transform(value, KindOf(t), map) ?? value;
        var copy = sMemberwiseClone.Invoke(value, null)!;
        map[value] = copy;
        RemapFields(copy, t, map);
        return copy;
    }

    private static FieldPlan[] PlanFor(Type type) => sPlans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var k = KindOf(f.FieldType);
                if (k != FieldKind.Skip) plans.Add(new FieldPlan(f, k));
            }
        }
        return plans.ToArray();
    });

    private static FieldKind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(ISharedAsset).IsAssignableFrom(t))
            return FieldKind.Skip;
        if (typeof(EngineObject).IsAssignableFrom(t) || t == typeof(Transform)) return FieldKind.Reference;
        if (t.IsArray) return FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (t == typeof(object) || t.IsInterface || t.IsAbstract) return FieldKind.Reference; // resolved by the map if it is a cloned object
        if (IsOwnAssembly(t.Assembly) && t.IsClass) return FieldKind.Record;
        return FieldKind.Skip;
    }

    private static bool IsOwnAssembly(Assembly a)
    {
        if (a == sEngineAssembly) return true;
        var n = a.GetName().Name ?? "";
        return n.StartsWith("Corvanel", StringComparison.Ordinal);
    }
}
