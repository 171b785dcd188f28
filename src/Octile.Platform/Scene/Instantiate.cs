using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Octile.Platform.Scene;
using Octile.Platform.UI;

namespace Octile.Platform;

public sealed partial class World
{
    /// <summary>
    /// Copies a template (or a live object) with everything under it, as the last child of
    /// <paramref name="parent"/> (null: a root), keeping the template's local position and scale.
    /// Every field of every component is copied; a field, array or list that refers to an object or
    /// component inside the copied tree refers to its copy afterwards, while references to things
    /// outside the tree stay as they are. Arrays, lists and dictionaries are copied, never shared.
    /// The copy's creation callbacks run once the whole copy is made.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{template.Name}': it is destroyed.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var pair in map)
            if (pair.Value is Component c && c is not RectTransform) Remap(c, map);

        Build(() =>
        {
            if (parent is null)
            {
                AddRoot(copy);
                Adopt(copy);
            }
            else copy.SetParent(parent);
        });
        return copy;
    }

    /// <summary>Copies a template and returns the copy's component of the same kind as <paramref name="templateComponent"/>.</summary>
    public T Instantiate<T>(T templateComponent, SceneObject? parent = null) where T : Component
    {
        var obj = Instantiate(templateComponent.Owner, parent);
        int index = templateComponent.Owner.ComponentList.IndexOf(templateComponent);
        return (T)obj.ComponentList[index];
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        dst.Transform.SetPlacementFrom(src.Transform);
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c is RectTransform || c.destroyed) continue;
            var cc = c.CloneForCopy();
            dst.AttachComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.ChildList)
        {
            if (child.IsDestroyed) continue;
            var cd = CopyTree(child, map);
            cd.SetParent(dst);
        }
        return dst;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType || IsStructWithReferences(f.FieldType)) list.Add(f);
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]?> s_structFields = new();

    /// <summary>A struct (a pair, a tuple, a small record) that holds references somewhere in its fields.</summary>
    private static bool IsStructWithReferences(Type t) => StructReferenceFields(t) is not null;

    /// <summary>The fields of a struct that may hold references, or null for a struct without any.</summary>
    private static FieldInfo[]? StructReferenceFields(Type t)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || t.IsPointer) return null;
        return s_structFields.GetOrAdd(t, static type =>
        {
            var list = new List<FieldInfo>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType || (f.FieldType != type && IsStructWithReferences(f.FieldType))) list.Add(f);
            return list.Count > 0 ? list.ToArray() : null;
        });
    }

    private static bool HasPlainConstructor(Type t) => t.GetConstructor(Type.EmptyTypes) is not null;

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            // Read-only fields are remapped too: a readonly list made by the field initialiser would
            // otherwise be shared by the template and every copy (reflection may set them on instances).
            var v = f.GetValue(c);
            if (v is null) continue;
            var nv = RemapValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    private static object RemapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case string or Delegate:
                return v;
            case ValueType when StructReferenceFields(v.GetType()) is { } structFields:
            {
                // A fresh box, so the caller sees a new value and stores it back.
                var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetObjectValue(v)!;
                foreach (var f in structFields)
                    if (f.GetValue(copy) is { } e) f.SetValue(copy, RemapValue(e, map));
                return copy;
            }
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var elementType = arr.GetType().GetElementType()!;
                if (!elementType.IsValueType || IsStructWithReferences(elementType))
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } e) copy.SetValue(RemapValue(e, map), i);
                return copy;
            }
            // Read-only wrappers and collections without a plain constructor cannot be rebuilt; they stay.
            case IList list when v.GetType().IsGenericType && !list.IsReadOnly && !list.IsFixedSize && HasPlainConstructor(v.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) copy.Add(e is null ? null : RemapValue(e, map));
                return copy;
            }
            case IDictionary dict when v.GetType().IsGenericType && !dict.IsReadOnly && HasPlainConstructor(v.GetType()):
            {
                // Keep the key comparer (a case-blind name table must stay case-blind in the copy).
                var comparer = v.GetType().GetProperty("Comparer")?.GetValue(v);
                var copy = (IDictionary)(comparer is null ? Activator.CreateInstance(v.GetType())! : Activator.CreateInstance(v.GetType(), comparer)!);
                foreach (DictionaryEntry e in dict) copy[RemapValue(e.Key, map)] = e.Value is null ? null : RemapValue(e.Value, map);
                return copy;
            }
            default:
                return v;
        }
    }
}
