using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gyrotops.Engine;

/// <summary>
/// Field-level copying for template instantiation. Component fields that point at objects
/// of the copied tree are redirected to the copies; lists and arrays are copied so that
/// clones never share a mutable collection with their template. Other reference fields
/// (content records, meshes, materials) stay shared: treat them as read-only data, or
/// copy them in <see cref="Component.OnCloned"/>.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Component ShallowCopy(Component c) => c.CloneDetached();

    public static void RemapFields(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case null:
                    break;
                case EngineObject eo:
                    if (map.TryGetValue(eo, out var mapped))
                    {
                        f.SetValue(copy, mapped);
                    }

                    break;
                case Array arr:
                    {
                        var clone = (Array)arr.Clone();

                        // Numbers, vectors and other values cannot point into the tree: only
                        // copied, not read one boxed element at a time.
                        var elements = arr.GetType().GetElementType()!.IsValueType ? 0 : clone.Length;
                        for (var i = 0; i < elements; i++)
                        {
                            if (clone.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m))
                            {
                                clone.SetValue(m, i);
                            }
                        }

                        f.SetValue(copy, clone);
                        break;
                    }

                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    {
                        var clone = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                        foreach (var item in list)
                        {
                            clone.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                        }

                        f.SetValue(copy, clone);
                        break;
                    }

                default:
                    break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((!f.IsInitOnly || f.FieldType.IsClass) && MayNeedRemap(f.FieldType))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    });

    // Whether a field of this type can hold a value the remap changes: an engine object, an
    // array or a list. A value type never can, nor can a sealed class that is none of them
    // (strings, meshes, records, delegates), so those fields are not read at all.
    private static bool MayNeedRemap(Type fieldType) =>
        !fieldType.IsValueType
        && (!fieldType.IsSealed || fieldType.IsArray || typeof(EngineObject).IsAssignableFrom(fieldType) || typeof(IList).IsAssignableFrom(fieldType));
}
