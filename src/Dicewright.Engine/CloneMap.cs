/*
 * Copies a node subtree in four passes that must keep their order. copyNode duplicates nodes and
 * components, recording each original and its copy in the map; remapFields then redirects the
 * references those shallow copies still share with the template. Only after that do the onCloned
 * hooks run, and waking the new tree comes last. The map lives for one cloneTree call, while the
 * reflected field lists are cached per type for the whole process.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Dicewright.Engine;

/// <summary>
/// The correspondence between a template subtree and its copy while cloning. Component fields
/// that refer to a node or component inside the template are pointed at the copy's counterpart;
/// references outside the template are kept; lists and arrays are copied, not shared.
/// </summary>
public sealed class CloneMap
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);

    private CloneMap() { }

    /// <summary>The copy of <paramref name="original"/> when it is part of the cloned subtree, else the original itself.</summary>
    public T remap<T>(T original) where T : class
        => map.TryGetValue(original, out var copy) ? (T)copy : original;

    internal static Node cloneTree(Node template, Node? parent)
    {
        var cm = new CloneMap();
        var pairs = new List<(Component source, Component copy)>();
        var root = cm.copyNode(template, parent, pairs);
        // Needs the complete map: a component on the first node may refer to a child copied much
        // later.
        foreach (var (source, copy) in pairs)
            cm.remapFields(copy);
        // A separate loop, so a hook that looks at another copied component finds its fields
        // already remapped.
        foreach (var (_, copy) in pairs)
            copy.onCloned(cm);
        root.wakeClonedTree();
        return root;
    }

    private Node copyNode(Node source, Node? parent, List<(Component, Component)> pairs)
    {
        var copy = source.shallowCopyInto(parent);
        map[source] = copy;
        foreach (var c in source.components)
        {
            var cc = c.shallowCopy();
            map[c] = cc;
            copy.addClonedComponent(cc);
            pairs.Add((c, cc));
        }
        foreach (var child in source.children)
            copyNode(child, copy, pairs);
        return copy;
    }

    private void remapFields(Component copy)
    {
        foreach (var f in fieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null)
                continue;
            var replaced = remapValue(value);
            // Unchanged values come back as the same object, boxed structs included, so only real
            // replacements are written.
            if (!ReferenceEquals(replaced, value))
                f.SetValue(copy, replaced);
        }
    }

    private object remapValue(object value)
    {
        switch (value)
        {
            case Node or Component:
                return remap(value);
            case ICopyOnClone cc:
                return cc.copyFor(this);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    // With A inside the template and X outside, [A, X, null] becomes [copy of A,
                    // X, null].
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e is Node or Component)
                            copy.SetValue(remap(e), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list)
                    copy.Add(e is Node or Component ? remap(e) : e);
                return copy;
            }
            // Other objects, such as dictionaries, stay shared with the template unless onCloned
            // replaces them.
            default:
                return value;
        }
    }

    private static FieldInfo[] fieldsOf(Type t) => fieldCache.GetOrAdd(t, static type =>
    {
        var fields = new List<FieldInfo>();
        // Reflection omits inherited private fields, so each base class is visited in turn;
        // stopping before Component leaves its owner and lifecycle state alone.
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly reference fields are included, so a readonly list also gets its own
                // copy.
                if (!f.IsInitOnly || !f.FieldType.IsValueType)
                    fields.Add(f);
            }
        }
        return [.. fields];
    });
}
