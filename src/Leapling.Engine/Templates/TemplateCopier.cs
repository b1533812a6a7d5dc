using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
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

    // Filled by each assembly's generated table before any of its templates is copied (see DesignerRecords).
    static readonly ConcurrentDictionary<Type, (FieldInfo[] Declared, bool Record)> registered = new();
    static readonly ConcurrentDictionary<Type, Func<int, IList>> listMakers = new();

    internal static void Register(Type type, FieldInfo[] declared, bool record) => registered[type] = (declared, record);

    internal static void RegisterList(Type listType, Func<int, IList> make) => listMakers[listType] = make;

    // What each reusable class declares, and for each concrete type the whole chain up to Component (null when some
    // class on the way never said it is reusable).
    static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyMap>> reusable = new();
    static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyMap>[]?> chains = new();

    internal static void RegisterReusable(Type type, Action<Component, Component, CopyMap> copy) => reusable[type] = copy;

    // One map per thread, kept, so copying onto a used copy allocates nothing once it has grown.
    [ThreadStatic] static CopyMap? ontoMap;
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

    /// <summary>Whether every component of the tree is of a class that can take a template's state in place.</summary>
    public static bool CanCopyOnto(SceneObject tree)
    {
        int parts = ReusableParts(tree);
        if (parts < 0) return false;
        // Grown here, when a reuser sets up, rather than at its first reuse in the middle of play.
        (ontoMap ??= new CopyMap()).map.EnsureCapacity(parts);
        return true;
    }

    // Objects and components in the tree, or -1 when one of them cannot take a template's state in place.
    static int ReusableParts(SceneObject tree)
    {
        var parts = tree.components;
        for (int i = 0; i < parts.Count; i++)
            if (ChainFor(parts[i].GetType()) is null) return -1;
        int count = 1 + parts.Count;
        for (int i = 0; i < tree.children.Count; i++)
        {
            int inChild = ReusableParts(tree.children[i]);
            if (inChild < 0) return -1;
            count += inChild;
        }
        return count;
    }

    /// <summary>
    /// Makes <paramref name="used"/>, an earlier copy of the same shape (the same classes of parts in the same
    /// places), look exactly like a fresh copy of <paramref name="template"/>: names, tags, active flags, local
    /// placement, every designer value and enabled flag, with references inside the tree pointing at the used
    /// copy's own parts. What the engine keeps for the used copy (run state) stays. False, with nothing changed,
    /// when the shapes differ or a part cannot take a template's state in place.
    /// </summary>
    public static bool CopyOnto(SceneObject template, SceneObject used)
    {
        if (!SameShape(used, template) || ReusableParts(template) < 0) return false;
        // Designer values are written past their setters.
        if (used.inUi || used.Parent is { inUi: true }) Runtime.UiChanged();
        var map = ontoMap ??= new CopyMap();
        try
        {
            MapParts(template, used, map);
            CopyObjectOnto(template, used, map);
            RefreshOnto(used);
        }
        finally { map.map.Clear(); }
        return true;
    }

    static bool SameShape(SceneObject copy, SceneObject template)
    {
        if (ReferenceEquals(copy, template)) return false;
        if (copy.children.Count != template.children.Count || copy.components.Count != template.components.Count) return false;
        for (int i = 0; i < copy.components.Count; i++)
            if (copy.components[i].GetType() != template.components[i].GetType()) return false;
        for (int i = 0; i < copy.children.Count; i++)
            if (!SameShape(copy.children[i], template.children[i])) return false;
        return true;
    }

    static void MapParts(SceneObject template, SceneObject used, CopyMap map)
    {
        map.map[template] = used;
        for (int i = 0; i < template.components.Count; i++) map.map[template.components[i]] = used.components[i];
        for (int i = 0; i < template.children.Count; i++) MapParts(template.children[i], used.children[i], map);
    }

    static void CopyObjectOnto(SceneObject src, SceneObject dst, CopyMap map)
    {
        dst.Name = src.Name;
        dst.Tag = src.Tag;
        dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
        dst.SetActive(src.ActiveSelf);
        for (int i = 0; i < src.components.Count; i++)
        {
            var from = src.components[i];
            var to = dst.components[i];
            var chain = ChainFor(from.GetType())!;
            for (int k = 0; k < chain.Length; k++) chain[k](from, to, map);
            // Through the setter: the lifecycle hears of a flip as it would of any other.
            to.Enabled = from.Enabled;
        }
        for (int i = 0; i < src.children.Count; i++) CopyObjectOnto(src.children[i], dst.children[i], map);
    }

    // Only once every part holds its new values, so a part that rebuilds from another sees that one's new state too.
    static void RefreshOnto(SceneObject used)
    {
        for (int i = 0; i < used.components.Count; i++) used.components[i].OnCopiedOnto();
        for (int i = 0; i < used.children.Count; i++) RefreshOnto(used.children[i]);
    }

    static Action<Component, Component, CopyMap>[]? ChainFor(Type type) =>
        chains.TryGetValue(type, out var chain) ? chain : chains.GetOrAdd(type, MakeChain(type));

    static Action<Component, Component, CopyMap>[]? MakeChain(Type type)
    {
        var chain = new List<Action<Component, Component, CopyMap>>();
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            if (!reusable.TryGetValue(cur, out var copy)) return null;
            chain.Add(copy);
        }
        return chain.ToArray();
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

    static bool IsRecord(Type t)
    {
        if (registered.TryGetValue(t, out var r)) return r.Record;
        // Only a build that skipped the generated table gets here; copying such a record half-way would share it
        // between copies without a word.
        if (t.IsClass && t.GetCustomAttribute<DesignerDataAttribute>() is not null)
            throw new InvalidOperationException($"{t.FullName} is designer data but its assembly registered no copy table for it");
        return false;
    }

    static FieldPlan[] PlanFor(Component c)
    {
        var type = c.GetType();
        return plans.TryGetValue(type, out var plan) ? plan : plans.GetOrAdd(type, MakePlan(ComponentFields(type)));
    }

    static FieldPlan[] PlanForRecord(object record)
    {
        var type = record.GetType();
        return plans.TryGetValue(type, out var plan) ? plan : plans.GetOrAdd(type, MakePlan(RecordFields(type)));
    }

    // Every class between a concrete component and Component is itself a component, and the annotation on
    // Component keeps the fields of each of them, so walking the bases reaches nothing the trimmer removed.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Bases of a component are components; Component's annotation keeps their fields.")]
    static List<FieldInfo> ComponentFields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields)] Type type)
    {
        var fields = new List<FieldInfo>(type.GetFields(DesignerRecords.DeclaredFields));
        for (var cur = type.BaseType; cur is not null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            fields.AddRange(cur.GetFields(DesignerRecords.DeclaredFields));
        return fields;
    }

    static List<FieldInfo> RecordFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            if (!registered.TryGetValue(cur, out var r))
                throw new InvalidOperationException($"{cur.FullName} holds fields of a designer record but its assembly registered no copy table for it");
            fields.AddRange(r.Declared);
        }
        return fields;
    }

    static FieldPlan[] MakePlan(IEnumerable<FieldInfo> fields)
    {
        var list = new List<FieldPlan>();
        foreach (var f in fields)
        {
            var ft = f.FieldType;
            if (IsNode(ft) || ft == typeof(object) || ft.IsInterface) list.Add(new FieldPlan(f, FieldKind.Reference));
            else if (typeof(Delegate).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, FieldKind.Delegate));
            else if (ft.IsArray) list.Add(new FieldPlan(f, FieldKind.Array));
            else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) list.Add(new FieldPlan(f, FieldKind.List));
            else if (IsRecord(ft)) list.Add(new FieldPlan(f, FieldKind.Record));
        }
        return list.ToArray();
    }

    static void RemapFields(Component target, CopyMap map) => RemapFields(target, PlanFor(target), map);

    static void RemapFields(object target, FieldPlan[] plans, CopyMap map)
    {
        foreach (var plan in plans)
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
                if (!listMakers.TryGetValue(value.GetType(), out var make))
                    throw new InvalidOperationException($"{value.GetType()} is held in a copied field but its assembly registered no copy table for it");
                var copy = make(src.Count);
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
        RemapFields(copy, PlanForRecord(copy), map);
        return copy;
    }
}
