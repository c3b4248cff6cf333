using System.Collections;
using System.Reflection;

namespace Tiltfall.Engine;

/// <summary>
/// Copies a component's authored fields into its copy: public instance fields and non-public ones marked
/// [SerializeField], declared on the component's own classes (not the engine's base classes). References to scene
/// objects and components inside the copied subtree point to their copies; arrays and lists are copied with their
/// elements remapped; other objects are shared.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, ICopyContext context)
    {
        if (source is Behaviour sb && target is Behaviour tb) tb.enabledFlag = sb.enabledFlag;
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), context));
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (Fields)
        {
            if (Fields.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral) continue;
                    if (f.GetCustomAttribute<NonSerializedStateAttribute>() != null) continue;
                    if (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null) list.Add(f);
                }
            }
            var result = list.ToArray();
            Fields[type] = result;
            return result;
        }
    }

    private static object? CopyValue(object? value, ICopyContext context)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject o:
                return context.Remap(o);
            case Array array when IsReferenceList(array.GetType().GetElementType()!):
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), context), i);
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, context));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsReferenceList(Type element) => !element.IsValueType;
}
