using System.Collections;
using System.Reflection;

namespace Hushstep.Platform.Objects;

/// <summary>
/// Copies a template object with its components and children. Components are cloned field for field, then every
/// field that points into the template (an object, a transform, a component, or a list or array of them) is
/// re-pointed at its counterpart in the copy (a list or array gets a copy of its own with its items re-pointed);
/// references to anything outside the template stay as they were.
/// </summary>
internal static class ObjectCopier
{
    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The copy is built as one group: its components' creation calls run once every reference in it is re-pointed.
    /// </summary>
    public static SceneObject Copy(Runtime runtime, SceneObject template, Transform? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject root = null!;
        runtime.Build(() =>
        {
            root = CopyTree(runtime, template, parent, map);
            foreach (var pair in map)
                if (pair.Value is Component comp) Remap(comp, map);
        });
        return root;
    }

    private static SceneObject CopyTree(Runtime runtime, SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(runtime, src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null) dst.Transform.SetParent(parent, false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var child in src.Transform.Children) CopyTree(runtime, child.Object, dst.Transform, map);
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)CloneMethod.Invoke(c, null)!;
            copy.ResetAfterCopy(dst);
            map[c] = copy;
            copy.OnCopied(c);
            dst.AddComponent(copy);
        }
        return dst;
    }

    private static void Remap(Component comp, Dictionary<object, object> map)
    {
        for (var type = comp.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                object? value = f.GetValue(comp);
                if (value is null) continue;
                if (map.TryGetValue(value, out var mapped)) { f.SetValue(comp, mapped); continue; }
                if (value is IList list && value.GetType().IsGenericType && !f.FieldType.IsArray && IsReferenceList(value.GetType()))
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                    f.SetValue(comp, copy);
                }
                else if (value is Array arr && IsReferenceElement(arr.GetType().GetElementType()!))
                {
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        object? item = copy.GetValue(i);
                        if (item is not null && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                    }
                    f.SetValue(comp, copy);
                }
            }
        }
    }

    private static bool IsReferenceList(Type t) =>
        t.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceElement(t.GetGenericArguments()[0]);

    private static bool IsReferenceElement(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject) || t == typeof(Transform) || t == typeof(object);
}
