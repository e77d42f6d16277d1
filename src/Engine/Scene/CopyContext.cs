using System.Collections.Concurrent;
using System.Reflection;

namespace Solvane.Engine.Scene;

/// <summary>Maps template nodes and components to their copies during <see cref="Node.Instantiate"/>.</summary>
public sealed class CopyContext
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fieldsByType = new();

    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _copies = new();

    internal void Add(object template, object copy) => _map[template] = copy;

    internal void Add(Component template, Component copy)
    {
        _map[template] = copy;
        _copies.Add(copy);
    }

    /// <summary>The copy of a template node, or the node itself when it lies outside the template.</summary>
    public Node? Map(Node? node) => node != null && _map.TryGetValue(node, out var c) ? (Node)c : node;

    /// <summary>The copy of a template component, or the component itself when it lies outside the template.</summary>
    public T? Map<T>(T? component) where T : class =>
        component != null && _map.TryGetValue(component, out var c) ? (T)c : component;

    internal void FixReferences()
    {
        foreach (var copy in _copies)
        {
            foreach (var f in FieldsOf(copy.GetType()))
            {
                object? v = f.GetValue(copy);
                if (v == null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) f.SetValue(copy, null);
                else if (_map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
            }
        }
        foreach (var copy in _copies) copy.InvokeOnCopied(this);
    }

    /// <summary>Fields declared below <see cref="Component"/> that can hold a node, a component or a delegate.</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fieldsByType.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (ft == typeof(Node) || typeof(Component).IsAssignableFrom(ft) || typeof(Delegate).IsAssignableFrom(ft)
                    || ft == typeof(UI.RectTransform) || (ft.IsInterface && !ft.IsGenericType))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
