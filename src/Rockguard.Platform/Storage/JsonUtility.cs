using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Rockguard.Platform;

/// <summary>
/// The game's JSON serialiser for plain records. It writes the public instance fields of an object in
/// declaration order (base-class fields first): numbers, bools, strings, enums (as their integer
/// value), nested records, arrays and <see cref="List{T}"/>. Properties, static, readonly and
/// [NonSerialized] fields, and references to scene objects are not written. Reading overwrites an
/// existing object member by member, so a file that lacks a member leaves that field as it was.
/// </summary>
public static class JsonUtility
{
    // Beyond this nesting a record graph is almost certainly a reference cycle, not data.
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth + 8 };

    /// <summary>
    /// Writes the public fields of <paramref name="obj"/> as one JSON object. Null strings are written
    /// as "", null arrays and lists as [], a null nested record as null; floats in the shortest form
    /// that reads back to the same value, invariant culture. <paramref name="prettyPrint"/> puts one
    /// member per line with four-space indentation. A null object gives the empty string.
    /// </summary>
    /// <exception cref="ArgumentException">The object is a number, a string or a collection, not a record.</exception>
    public static string ToJson(object? obj, bool prettyPrint = false)
    {
        if (obj is null)
        {
            return string.Empty;
        }

        var type = JsonValueType.For(obj.GetType());
        if (type.Kind != JsonKind.Object)
        {
            throw new ArgumentException($"JsonUtility writes records with fields, not a {obj.GetType().Name}.", nameof(obj));
        }

        return JsonText.Write(prettyPrint, writer => WriteObject(writer, obj, type.Model, 0));
    }

    /// <summary>
    /// Overwrites <paramref name="target"/> from a JSON object: each member whose name matches a
    /// written field replaces that field (arrays and lists are replaced whole, nested records are
    /// overwritten in place, or created when null); fields without a member keep their values and
    /// unknown members are ignored. The whole text is checked before anything is assigned, so a bad
    /// text leaves the target untouched.
    /// </summary>
    /// <exception cref="JsonFormatException">The text is not JSON, not an object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = JsonValueType.For(target.GetType());
        if (type.Kind != JsonKind.Object)
        {
            throw new ArgumentException($"JsonUtility reads into records with fields, not a {target.GetType().Name}.", nameof(target));
        }

        using var document = Parse(json);
        var root = document.RootElement;

        // First pass checks every value against its field; only then does the second pass assign.
        ReadMembers(root, type.Model, target: null, apply: false, path: "");
        ReadMembers(root, type.Model, target, apply: true, path: "");
    }

    /// <summary>A new <typeparamref name="T"/> (its constructor defaults) overwritten from the text.</summary>
    /// <exception cref="JsonFormatException">The text is not JSON, not an object, or a value does not fit its field.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <summary>A new object of <paramref name="type"/> overwritten from the text.</summary>
    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var valueType = JsonValueType.For(type);
        if (valueType.Kind != JsonKind.Object)
        {
            throw new ArgumentException($"JsonUtility reads records with fields, not a {type.Name}.", nameof(type));
        }

        var target = valueType.Model.Create();
        FromJsonOverwrite(json, target);
        return target;
    }

    private static JsonDocument Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonFormatException("The JSON text is empty.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException($"The text is not valid JSON: {e.Message}", e);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new JsonFormatException($"The JSON text holds {Describe(kind)}, not an object.");
        }

        return document;
    }

    // ---------------------------------------------------------------- writing

    private static void WriteObject(Utf8JsonWriter w, object obj, JsonObjectModel model, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new InvalidOperationException(
                $"JsonUtility: records nested deeper than {MaxDepth} levels under {model.Type.Name} (a reference cycle?).");
        }

        w.WriteStartObject();
        foreach (var field in model.Fields)
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.Type, field.Get(obj), depth);
        }

        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, JsonValueType type, object? value, int depth)
    {
        switch (type.Kind)
        {
            case JsonKind.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case JsonKind.Integer:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case JsonKind.UnsignedLong:
                w.WriteNumberValue((ulong)value!);
                break;
            case JsonKind.Single:
                WriteFloat(w, (float)value!);
                break;
            case JsonKind.Double:
                WriteDouble(w, (double)value!);
                break;
            case JsonKind.String:
                w.WriteStringValue((string?)value ?? string.Empty);
                break;
            case JsonKind.Enum:
                WriteEnum(w, type.ClrType, value!);
                break;
            case JsonKind.Object:
                if (value is null)
                {
                    w.WriteNullValue();
                }
                else
                {
                    WriteObject(w, value, type.Model, depth + 1);
                }

                break;
            case JsonKind.Array:
            case JsonKind.List:
                w.WriteStartArray();
                if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        WriteValue(w, type.Element!, list[i], depth + 1);
                    }
                }

                w.WriteEndArray();
                break;
            default:
                throw new InvalidOperationException($"JsonUtility cannot write a {type.ClrType.Name}.");
        }
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteStringValue(JsonText.NonFiniteName(f));
        }
    }

    private static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d))
        {
            w.WriteNumberValue(d);
        }
        else
        {
            w.WriteStringValue(JsonText.NonFiniteName(d));
        }
    }

    private static void WriteEnum(Utf8JsonWriter w, Type enumType, object value)
    {
        var underlying = Enum.GetUnderlyingType(enumType);
        if (underlying == typeof(ulong))
        {
            w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
        }
        else
        {
            w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>
    /// Walks the members of a JSON object against a record's fields. With <paramref name="apply"/>
    /// false it only checks (and throws); with it true it assigns, which the check has made safe.
    /// </summary>
    private static void ReadMembers(JsonElement obj, JsonObjectModel model, object? target, bool apply, string path)
    {
        foreach (var member in obj.EnumerateObject())
        {
            var field = model.Find(member.Name);
            if (field is null)
            {
                continue;
            }

            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            var existing = apply ? field.Get(target!) : null;
            var value = ReadValue(member.Value, field.Type, existing, apply, memberPath);
            if (apply)
            {
                field.Set(target!, value);
            }
        }
    }

    private static object? ReadValue(JsonElement e, JsonValueType type, object? existing, bool apply, string path)
    {
        switch (type.Kind)
        {
            case JsonKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", e),
                };
            case JsonKind.Integer:
                return ReadInteger(e, type.ClrType, path);
            case JsonKind.UnsignedLong:
                return ReadUnsignedLong(e, path);
            case JsonKind.Single:
            {
                double d = ReadDouble(e, path);
                float f = (float)d;
                if (double.IsFinite(d) && !float.IsFinite(f))
                {
                    throw new JsonFormatException($"Member '{path}': {e.GetRawText()} is out of range for a float.");
                }

                return f;
            }

            case JsonKind.Double:
                return ReadDouble(e, path);
            case JsonKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    // The game never keeps null strings; an explicit null reads as empty text.
                    JsonValueKind.Null => string.Empty,
                    _ => throw Mismatch(path, "a string", e),
                };
            case JsonKind.Enum:
                return ReadEnum(e, type.ClrType, path);
            case JsonKind.Object:
                if (e.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }

                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw Mismatch(path, "an object", e);
                }

                {
                    var model = type.Model;
                    var target = apply ? existing ?? model.Create() : null;
                    ReadMembers(e, model, target, apply, path);
                    return target;
                }

            case JsonKind.Array:
            case JsonKind.List:
                return ReadList(e, type, apply, path);
            default:
                throw new InvalidOperationException($"JsonUtility cannot read a {type.ClrType.Name}.");
        }
    }

    private static object? ReadList(JsonElement e, JsonValueType type, bool apply, string path)
    {
        int count;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Lists are never null in a record the game wrote; null reads as an empty list.
            count = 0;
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            count = e.GetArrayLength();
        }
        else
        {
            throw Mismatch(path, "an array", e);
        }

        var element = type.Element!;
        IList? result = null;
        if (apply)
        {
            result = type.Kind == JsonKind.Array
                ? Array.CreateInstance(element.ClrType, count)
                : (IList)Activator.CreateInstance(type.ClrType, count)!;
        }

        if (count == 0)
        {
            return result;
        }

        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Elements are always fresh: the list is replaced whole, never merged with the old one.
            var value = ReadValue(item, element, existing: null, apply, $"{path}[{i}]");
            if (apply)
            {
                if (type.Kind == JsonKind.Array)
                {
                    result![i] = value;
                }
                else
                {
                    result!.Add(value);
                }
            }

            i++;
        }

        return result;
    }

    private static object ReadInteger(JsonElement e, Type target, string path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", e);
        }

        long n;
        if (!e.TryGetInt64(out n))
        {
            // 3.0 or 1e3 are whole numbers in another spelling; 2.5 is not an integer.
            if (!e.TryGetDouble(out var d) || d != Math.Floor(d) || d < long.MinValue || d >= 9.2233720368547758E18)
            {
                throw new JsonFormatException($"Member '{path}': {e.GetRawText()} is not an integer that fits a {target.Name}.");
            }

            n = (long)d;
        }

        try
        {
            return Convert.ChangeType(n, target, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new JsonFormatException($"Member '{path}': {e.GetRawText()} is out of range for a {target.Name}.");
        }
    }

    private static object ReadUnsignedLong(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var n))
        {
            return n;
        }

        throw new JsonFormatException($"Member '{path}': {e.GetRawText()} is not an unsigned integer.");
    }

    private static double ReadDouble(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d))
        {
            return d;
        }

        if (e.ValueKind == JsonValueKind.String && JsonText.TryParseNonFinite(e.GetString(), out var named))
        {
            return named;
        }

        throw Mismatch(path, "a number", e);
    }

    private static object ReadEnum(JsonElement e, Type enumType, string path)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            var underlying = Enum.GetUnderlyingType(enumType);
            var raw = underlying == typeof(ulong) ? ReadUnsignedLong(e, path) : ReadInteger(e, underlying, path);
            return Enum.ToObject(enumType, raw);
        }

        // Hand-edited files may name the value; the game itself writes numbers.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name
            && !char.IsDigit(name[0]) && name[0] != '-'
            && Enum.TryParse(enumType, name, ignoreCase: false, out var parsed))
        {
            return parsed!;
        }

        throw Mismatch(path, $"a {enumType.Name} value", e);
    }

    private static JsonFormatException Mismatch(string path, string expected, JsonElement found) =>
        new($"Member '{path}': expected {expected}, found {Describe(found.ValueKind)}.");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
