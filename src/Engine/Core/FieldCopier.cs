using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Tiltfall.Engine;

/// <summary>
/// Copies a component's authored fields into its copy: public instance fields and non-public ones marked
/// [SerializeField], declared on the component's own classes (not the engine's base classes). References to scene
/// objects and components inside the copied subtree point to their copies; arrays and lists are copied with their
/// elements remapped; other objects are shared.
/// A list field is copied into the list the copy's own constructor made for it (a field initializer such as
/// <c>public List&lt;GameObject&gt; marks = new();</c>): a list of a type the program names nowhere else cannot be
/// made in a natively compiled program, so when the constructor makes none the copy keeps that field as the
/// constructor left it and the log names the field. Lists inside arrays or lists are shared, as other objects are.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> Fields = new();

    public static void Copy(Component source, Component target, ICopyContext context)
    {
        if (source is Behaviour sb && target is Behaviour tb) tb.enabledFlag = sb.enabledFlag;
        foreach (var f in FieldsOf(source.GetType()))
        {
            object? value = f.GetValue(source);
            if (value is IList list && IsList(value))
                f.SetValue(target, CopyListInto(list, f.GetValue(target), context, f));
            else
                f.SetValue(target, CopyValue(value, context));
        }
    }

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ComponentMembers.Kept)] Type type)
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
            case Array array when !array.GetType().GetElementType()!.IsValueType:
            {
                // Made from the array's own type, which the program has (an array made from its element type may not
                // be: Array.CreateInstance raises IL3050 under the native compiler's analysis; this one raises none).
                var copy = Array.CreateInstanceFromArrayType(array.GetType(), array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), context), i);
                return copy;
            }
            case Array array:
                return array.Clone();
            default:
                return value;
        }
    }

    /// <summary>The copy's own list for the field, cleared and filled with the source's elements, remapped.</summary>
    private static object? CopyListInto(IList source, object? own, ICopyContext context, FieldInfo field)
    {
        if (own is IList into && own.GetType() == source.GetType() && !ReferenceEquals(own, source))
        {
            into.Clear();
            foreach (var item in source) into.Add(CopyValue(item, context));
            return into;
        }
        if (Engine.HasCurrent)
            Engine.Current.Log.Error(ReferenceEquals(own, source)
                ? $"Copy of a template: {Where(field)} is the original's own list in the copy too (give the field a new list, = new())"
                : $"Copy of a template: {Where(field)} is a list the copy's constructor does not make (give the field an initializer, = new()); the copy's field stays {(own == null ? "null" : "as made")}");
        return own;
    }

    private static bool IsList(object value) => value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>);

    private static string Where(FieldInfo field) => $"{field.DeclaringType?.Name}.{field.Name}";
}
