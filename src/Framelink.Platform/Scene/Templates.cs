using System.Collections;
using System.Reflection;

namespace Framelink.Platform.Scene;

/// <summary>
/// Instantiation of node templates by deep copy. Nodes and components are copied; a field of a
/// copied component that refers to a node or component inside the template is pointed at its
/// copy; arrays of them are copied likewise, and every <see cref="List{T}"/> field becomes the
/// copy's own list (so listeners and state added later stay with their copy). Other references
/// (textures, fonts, settings objects) are shared, as assets are.
/// </summary>
public static class Templates
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> (or as a root of <paramref name="scene"/>).</summary>
    public static Node Instantiate(Node template, Node? parent, Scene? scene = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var (original, clone) in map)
            if (clone is Component c) Remap(c, map);

        if (parent is not null) copy.SetParent(parent);
        else (scene ?? template.Scene ?? throw new ArgumentException("Instantiate needs a parent or a scene.", nameof(scene))).AddRoot(copy);
        return copy;
    }

    static Node CopyTree(Node source, Dictionary<object, object> map)
    {
        var copy = new Node(source.Name)
        {
            LocalPosition = source.LocalPosition,
            LocalRotation = source.LocalRotation,
            LocalScale = source.LocalScale,
        };
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            var cc = c.CloneForTemplate();
            map[c] = cc;
            copy.AddComponent(cc);
        }
        foreach (var child in source.Children)
            CopyTree(child, map).SetParent(copy);
        return copy;
    }

    static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in Fields(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value is null) continue;
            if (value is Node or Component)
            {
                if (map.TryGetValue(value, out var mapped)) f.SetValue(clone, mapped);
            }
            else if (value is Array arr && IsSceneType(arr.GetType().GetElementType()!))
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                f.SetValue(clone, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Every list is the copy's own (listeners, state); scene references in it point at the copies.
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                f.SetValue(clone, copy);
            }
        }
    }

    static bool IsSceneType(Type t) => typeof(Node).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            return FieldCache[type] = list.ToArray();
        }
    }
}
