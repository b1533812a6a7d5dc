using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Leapling.Engine;

/// <summary>
/// Copies a template's whole object tree with every component and designer value. References that point inside
/// the tree are remapped to the copy's own parts; arrays, lists and designer records are copied so the copy owns
/// them; assets (sprites, clips, textures) stay shared.
/// </summary>
internal static class TemplateCopier
{
    enum FieldKind { Reference, Array, List, Record, Delegate }

    readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject CopyTree(SceneObject template)
    {
        var map = new CopyMap();
        var copies = new List<Component>();
        var root = CopyObject(template, null, map, copies);
        foreach (var c in copies) RemapFields(c, map);
        foreach (var c in copies) c.OnCopied(map);
        return root;
    }

    static SceneObject CopyObject(SceneObject src, SceneObject? parent, CopyMap map, List<Component> copies)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        map.map[src] = dst;
        if (parent is not null)
        {
            parent.children.Add(dst);
            SetParentField(dst, parent);
        }
        foreach (var c in src.components)
        {
            var cc = c.ShallowCopy();
            cc.ownerObject = dst;
            dst.components.Add(cc);
            map.map[c] = cc;
            copies.Add(cc);
        }
        foreach (var ch in src.children) CopyObject(ch, dst, map, copies);
        return dst;
    }

    static readonly FieldInfo parentField =
        typeof(SceneObject).GetField("parent", BindingFlags.Instance | BindingFlags.NonPublic)!;

    internal static void SetParentField(SceneObject child, SceneObject parent) => parentField.SetValue(child, parent);

    static bool IsNode(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static bool IsRecord(Type t) => t.IsClass && t.GetCustomAttribute<DesignerDataAttribute>() is not null;

    static FieldPlan[] PlanFor(Type type) => plans.GetOrAdd(type, static t =>
    {
        var list = new List<FieldPlan>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (IsNode(ft) || ft == typeof(object) || ft.IsInterface) list.Add(new FieldPlan(f, FieldKind.Reference));
                else if (typeof(Delegate).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, FieldKind.Delegate));
                else if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array));
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) list.Add(new FieldPlan(f, FieldKind.List));
                else if (IsRecord(ft)) list.Add(new FieldPlan(f, FieldKind.Record));
            }
        }
        return list.ToArray();
    });

    static void RemapFields(object target, CopyMap map)
    {
        foreach (var plan in PlanFor(target.GetType()))
        {
            var value = plan.Field.GetValue(target);
            if (value is null) continue;
            plan.Field.SetValue(target, CopyValue(value, plan.Kind, map));
        }
    }

    static object? CopyValue(object value, FieldKind kind, CopyMap map)
    {
        switch (kind)
        {
            case FieldKind.Reference:
                return map.map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.Array:
            {
                var arr = (Array)value;
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                if (MayHoldParts(et))
                    for (int i = 0; i < copy.Length; i++)
                        copy.SetValue(CopyElement(copy.GetValue(i), map), i);
                return copy;
            }
            case FieldKind.List:
            {
                var src = (IList)value;
                var copy = (IList)Activator.CreateInstance(value.GetType(), src.Count)!;
                var et = value.GetType().GetGenericArguments()[0];
                bool deep = MayHoldParts(et);
                foreach (var item in src) copy.Add(deep ? CopyElement(item, map) : item);
                return copy;
            }
            case FieldKind.Record:
                return CopyRecord(value, map);
            case FieldKind.Delegate:
                return RemapDelegate((Delegate)value, map);
        }
        return value;
    }

    // Element types whose values may be parts of the tree or designer records: nodes, records, and open types
    // (object, interfaces, abstract bases) that may hold either at run time.
    static bool MayHoldParts(Type et) =>
        IsNode(et) || IsRecord(et) || et == typeof(object) || et.IsInterface || (et.IsClass && et.IsAbstract && et != typeof(Delegate));

    /// <summary>A handler bound to a part of the template is rebound to the copy's part; other handlers stay.</summary>
    static Delegate RemapDelegate(Delegate d, CopyMap map)
    {
        var list = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < list.Length; i++)
        {
            var one = list[i];
            if (one.Target is { } t && map.map.TryGetValue(t, out var mapped) && !one.Method.IsStatic)
            {
                list[i] = Delegate.CreateDelegate(one.GetType(), mapped, one.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(list)! : d;
    }

    static object? CopyElement(object? item, CopyMap map)
    {
        if (item is null) return null;
        if (item is SceneObject || item is Component) return map.map.TryGetValue(item, out var m) ? m : item;
        if (IsRecord(item.GetType())) return CopyRecord(item, map);
        return item;
    }

    // A record shared by two parts of the template stays shared between their copies, and a record that refers
    // back to itself is copied once.
    static object CopyRecord(object record, CopyMap map)
    {
        if (map.map.TryGetValue(record, out var done)) return done;
        var copy = memberwiseClone.Invoke(record, null)!;
        map.map[record] = copy;
        RemapFields(copy, map);
        return copy;
    }
}
