/*
 * Turns JSON nodes from scene files into field values, and finds and sets by reflection the
 * members that take them. SceneBuilder gets its target from FindMember and MemberType, unpacks
 * references, assets and collections itself, and leaves plain values to Convert, which knows a
 * fixed set of types. Convert signals bad input with a FormatException that holds only the reason;
 * SceneBuilder adds the file, object path and field. No state is kept between calls.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Qel.Engine;

/// <summary>Converts the plain JSON values of scene files to field types.</summary>
internal static class FieldValues
{
    /// <summary>
    /// Takes two or three numbers; [1, 2] fills only x and y. The result is assigned after the last
    /// element is read, so a failure part-way leaves it at default.
    /// </summary>
    public static bool TryVector(JsonNode? node, out Vector3 v)
    {
        v = default;
        if (node is not JsonArray a || a.Count is < 2 or > 3)
        {
            return false;
        }

        Span<float> f = stackalloc float[3];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue jv || !jv.TryGetValue(out double d))
            {
                return false;
            }

            f[i] = (float)d;
        }

        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    /// <summary>Converts a plain value (no references); raises <see cref="FormatException"/> with the reason.</summary>
    public static object? Convert(JsonNode? node, Type type)
    {
        // JSON null fits reference types and Nullable<T>; for a plain int it is an error, not a
        // silent zero. After this an int? is converted as an int, since a boxed int can be set to
        // either.
        var under = Nullable.GetUnderlyingType(type);
        if (node is null)
        {
            return !type.IsValueType || under is not null ? null : throw new FormatException($"null is not a {type.Name}");
        }

        type = under ?? type;
        if (type == typeof(string))
        {
            return Value<string>(node, "a string");
        }

        if (type == typeof(bool))
        {
            return Value<bool>(node, "true or false");
        }

        if (type == typeof(int))
        {
            // Read as a double, so 3.0 and 1e3 count as whole numbers. The tests run before the
            // cast: 2.5 fails the Floor comparison and 4000000000 the range, so neither is
            // truncated or wrapped.
            var d = Value<double>(node, "a whole number");
            return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : throw new FormatException($"{d} is not a 32-bit whole number");
        }

        if (type == typeof(float))
        {
            return (float)Value<double>(node, "a number");
        }

        if (type == typeof(double))
        {
            return Value<double>(node, "a number");
        }

        if (type.IsEnum)
        {
            var s = Value<string>(node, "a name of " + type.Name);
            return Enum.TryParse(type, s, ignoreCase: false, out var e) ? e : throw new FormatException($"'{s}' is not a {type.Name}");
        }

        if (type == typeof(Vector3))
        {
            return TryVector(node, out var v) ? v : throw new FormatException("expected an array of 2 or 3 numbers");
        }

        if (type == typeof(Vector4))
        {
            if (node is JsonArray a4 && a4.Count == 4)
            {
                var f = new float[4];
                for (var i = 0; i < 4; i++)
                {
                    f[i] = (float)Value<double>(a4[i], "a number");
                }

                return new Vector4(f[0], f[1], f[2], f[3]);
            }

            throw new FormatException("expected an array of 4 numbers");
        }

        if (type == typeof(Vector2))
        {
            return TryVector(node, out var v) ? new Vector2(v.X, v.Y) : throw new FormatException("expected an array of 2 numbers");
        }

        if (type == typeof(Color))
        {
            if (node is JsonValue cv && cv.TryGetValue(out string? hex))
            {
                return Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"'{hex}' is not a #RRGGBB[AA] colour");
            }

            if (node is JsonArray ca && ca.Count is 3 or 4)
            {
                // Alpha starts at 1, so [1, 0, 0] becomes (1, 0, 0, 1); a fourth number replaces
                // it.
                var f = new float[4] { 0, 0, 0, 1 };
                for (var i = 0; i < ca.Count; i++)
                {
                    f[i] = (float)Value<double>(ca[i], "a number");
                }

                return new Color(f[0], f[1], f[2], f[3]);
            }

            throw new FormatException("expected \"#RRGGBB\" or [r, g, b, a]");
        }

        // Any other type, such as long, ends here; supporting a new one means adding a branch
        // above.
        throw new FormatException($"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Only arrays and exactly List&lt;T&gt; count as collections. An IList&lt;int&gt; field gives
    /// null and is then treated as a single value.
    /// </summary>
    public static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Items must already have the element type. Null items occur too: SceneBuilder.Check resolves
    /// each reference to null, which fits because references only fill reference types.
    /// </summary>
    public static object MakeCollection(Type t, Type element, List<object?> items)
    {
        if (t.IsArray)
        {
            var arr = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                arr.SetValue(items[i], i);
            }

            return arr;
        }

        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var i in items)
        {
            list.Add(i);
        }

        return list;
    }

    /// <summary>A settable field or property of that name on the class or its bases.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        // Private members of base classes are not returned by a lookup on the derived class, hence
        // DeclaredOnly and the walk up BaseType. The nearest settable declaration wins; readonly
        // and const fields and properties without a setter are passed over. The walk stops before
        // Component, so members declared there are out of a file's reach.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f)
            {
                return f;
            }

            if (t.GetProperty(name, flags) is { } p && p.GetSetMethod(nonPublic: true) is not null)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// The cast holds for what FindMember returns: a field or a property, nothing else.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }

    /// <summary>
    /// No conversion between JSON kinds: the string "5" is refused where a number is wanted. JSON
    /// null arrives as a null node and fails the pattern as well.
    /// </summary>
    private static T Value<T>(JsonNode? node, string what) =>
        node is JsonValue v && v.TryGetValue(out T? t) && t is not null ? t : throw new FormatException($"expected {what}, found {Describe(node)}");

    private static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray => "an array",
        JsonObject => "an object",
        _ => node.ToJsonString(),
    };
}
