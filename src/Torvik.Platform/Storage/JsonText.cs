using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Torvik.Platform;

/// <summary>
/// The JSON writer and reader of the game's stored documents.
///
/// Writing: one object per record, its public instance fields in declaration order (base class
/// fields first) under their field names; lists and arrays as arrays; nested records as objects;
/// enumerations as their integer values; booleans as true/false; floats (float and double) in
/// their shortest round-trip form with ".0" appended when that form has neither a point nor an
/// exponent; null members left out. Layout: every member and element on its own line, two spaces
/// per level, ": " after a name, "\n" line ends, no line end after the last brace.
///
/// Reading: a new object (parameterless constructor when there is one) whose public fields are
/// filled by name, in any order; members the text lacks keep their defaults, unknown members are
/// skipped. Malformed text or a value of the wrong kind throws <see cref="JsonException"/>.
/// </summary>
public static class JsonText
{
    private const int MaxDepth = 64;

    // ---------------------------------------------------------------- writing

    public static string ToJson<T>(T value)
    {
        var sb = new StringBuilder(256);
        if (value is null) { sb.Append("null"); return sb.ToString(); }
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object value, int depth)
    {
        if (depth > MaxDepth) throw new JsonException($"JSON nesting deeper than {MaxDepth} (a cycle?)");
        var type = value.GetType();
        switch (value)
        {
            case string s: WriteString(sb, s); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case float f: sb.Append(FormatFloat(f)); return;
            case double d: sb.Append(FormatDouble(d)); return;
            case decimal m: sb.Append(m.ToString(CultureInfo.InvariantCulture)); return;
            case char c: WriteString(sb, c.ToString()); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
        }
        if (type.IsPrimitive)
        {
            sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            return;
        }
        if (value is IList list)
        {
            if (list.Count == 0) { sb.Append("[]"); return; }
            sb.Append('[');
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0) sb.Append(',');
                NewLine(sb, depth + 1);
                var item = list[i];
                if (item is null) sb.Append("null");
                else WriteValue(sb, item, depth + 1);
            }
            NewLine(sb, depth);
            sb.Append(']');
            return;
        }
        WriteObject(sb, value, type, depth);
    }

    private static void WriteObject(StringBuilder sb, object value, Type type, int depth)
    {
        bool any = false;
        foreach (var field in FieldsOf(type))
        {
            var v = field.GetValue(value);
            if (v is null) continue;
            sb.Append(any ? "," : "{");
            any = true;
            NewLine(sb, depth + 1);
            WriteString(sb, field.Name);
            sb.Append(": ");
            WriteValue(sb, v, depth + 1);
        }
        if (!any) { sb.Append("{}"); return; }
        NewLine(sb, depth);
        sb.Append('}');
    }

    private static void NewLine(StringBuilder sb, int depth)
    {
        sb.Append('\n');
        sb.Append(' ', depth * 2);
    }

    /// <summary>Shortest round-trip text of a float, with ".0" when it would read as an integer.</summary>
    public static string FormatFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return NonFinite(f);
        return WithPoint(f.ToString("R", CultureInfo.InvariantCulture));
    }

    public static string FormatDouble(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) return NonFinite(d);
        return WithPoint(d.ToString("R", CultureInfo.InvariantCulture));
    }

    // JSON has no NaN or infinities; they are written as the strings the reader accepts back.
    private static string NonFinite(double d)
        => double.IsNaN(d) ? "\"NaN\"" : d > 0 ? "\"Infinity\"" : "\"-Infinity\"";

    private static string WithPoint(string s)
        => s.IndexOfAny(['.', 'E', 'e']) >= 0 ? s : s + ".0";

    internal static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[++i]);
                    }
                    // Control characters and a lone surrogate half are escaped, so the text stays valid UTF-8.
                    else if (c < 0x20 || char.IsSurrogate(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------------------------------------------------------- reading

    /// <summary>Reads a document; throws <see cref="JsonException"/> on malformed text or wrong kinds of values.</summary>
    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth });
        try { return (T?)ReadValue(doc.RootElement, typeof(T), "$"); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new JsonException(e.Message, e);
        }
    }

    /// <summary>Reads a document without throwing: false with the reason when the text cannot be read.</summary>
    public static bool TryFromJson<T>(string? json, out T value, out string error)
    {
        value = default!;
        if (json is null) { error = "no text"; return false; }
        try
        {
            var v = FromJson<T>(json);
            if (v is null) { error = "the document is null"; return false; }
            value = v;
            error = "";
            return true;
        }
        catch (JsonException e) { error = e.Message; return false; }
    }

    private static object? ReadValue(JsonElement e, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying != null) return null;
            throw new JsonException($"{where}: null for a {type.Name}");
        }
        if (underlying != null) type = underlying;

        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) throw Kind(where, "a string", e);
            return e.GetString();
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind == JsonValueKind.True) return true;
            if (e.ValueKind == JsonValueKind.False) return false;
            throw Kind(where, "true or false", e);
        }
        if (type.IsEnum)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var n)) throw Kind(where, "an integer", e);
            return Enum.ToObject(type, n);
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString() is "NaN" or "Infinity" or "-Infinity")
            {
                var d = double.Parse(e.GetString()!, CultureInfo.InvariantCulture);
                return type == typeof(float) ? (object)(float)d : d;
            }
            if (e.ValueKind != JsonValueKind.Number) throw Kind(where, "a number", e);
            // Parsed straight into the field's own width, so a float's shortest text reads back exactly.
            return type == typeof(float) ? (object)e.GetSingle() : e.GetDouble();
        }
        if (type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var m)) throw Kind(where, "a number", e);
            return m;
        }
        if (type.IsPrimitive)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Kind(where, "an integer", e);
            try
            {
                if (type == typeof(ulong)) return e.GetUInt64();
                if (!e.TryGetInt64(out var n)) throw Kind(where, "an integer", e);
                return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
            }
            catch (Exception x) when (x is OverflowException or FormatException or InvalidCastException)
            {
                throw new JsonException($"{where}: {e.GetRawText()} does not fit a {type.Name}");
            }
        }
        if (type.IsArray)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Kind(where, "an array", e);
            var et = type.GetElementType()!;
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { arr.SetValue(ReadValue(item, et, $"{where}[{i}]"), i); i++; }
            return arr;
        }
        if (typeof(IList).IsAssignableFrom(type) && type.IsGenericType)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Kind(where, "an array", e);
            var et = ElementType(type);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, et, $"{where}[{i++}]"));
            return list;
        }
        if (e.ValueKind != JsonValueKind.Object) throw Kind(where, "an object", e);
        var obj = Create(type);
        foreach (var field in FieldsOf(type))
        {
            if (!e.TryGetProperty(field.Name, out var member)) continue;
            field.SetValue(obj, ReadValue(member, field.FieldType, where + "." + field.Name));
        }
        return obj;
    }

    private static object Create(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        if (type.IsAbstract || type.IsInterface) throw new JsonException($"cannot create an instance of {type.Name}");
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor != null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    private static JsonException Kind(string where, string expected, JsonElement e)
        => new($"{where}: expected {expected}, found {e.ValueKind.ToString().ToLowerInvariant()}");

    // ---------------------------------------------------------------- shared

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Public instance fields, base class first, each class's in declaration order.</summary>
    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var cached)) return cached;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var t in chain)
                fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                    .OrderBy(f => f.MetadataToken));
            cached = fields.ToArray();
            fieldCache[type] = cached;
            return cached;
        }
    }

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType()!;
        foreach (var i in listType.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }
}

/// <summary>
/// One flat JSON object on one line, <c>{"key":value,...}</c>, written member by member in the order
/// given: strings escaped as <see cref="JsonText"/> escapes them, whole numbers as they are, other
/// numbers in their shortest round-trip form. The ad SDK renders its callback information this way.
/// </summary>
public sealed class JsonLine
{
    private readonly StringBuilder sb = new("{");

    public JsonLine Str(string key, string value)
    {
        Key(key);
        JsonText.WriteString(sb, value);
        return this;
    }

    public JsonLine Int(string key, long value)
    {
        Key(key);
        sb.Append(value.ToString(CultureInfo.InvariantCulture));
        return this;
    }

    public JsonLine Num(string key, double value)
    {
        Key(key);
        sb.Append(value.ToString("R", CultureInfo.InvariantCulture));
        return this;
    }

    /// <summary>A nested object of string members.</summary>
    public JsonLine Map(string key, IEnumerable<KeyValuePair<string, string>> members)
    {
        Key(key);
        var inner = new JsonLine();
        foreach (var (k, v) in members) inner.Str(k, v);
        sb.Append(inner);
        return this;
    }

    private void Key(string key)
    {
        if (sb.Length > 1) sb.Append(',');
        JsonText.WriteString(sb, key);
        sb.Append(':');
    }

    public override string ToString() => sb.ToString() + "}";
}
