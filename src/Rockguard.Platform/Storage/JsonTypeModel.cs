using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rockguard.Platform;

/// <summary>How <see cref="JsonUtility"/> treats a field or element type.</summary>
internal enum JsonKind
{
    Unsupported,
    Bool,
    Integer,
    UnsignedLong,
    Single,
    Double,
    String,
    Enum,
    Object,
    Array,
    List,
}

/// <summary>A value type as the serialiser sees it: its kind and, for arrays and lists, the element.</summary>
internal sealed class JsonValueType
{
    private static readonly ConcurrentDictionary<Type, JsonValueType> Cache = new();

    private JsonValueType(Type clrType)
    {
        ClrType = clrType;
        Kind = Classify(clrType, out var element);
        Element = element is null ? null : For(element);
        if (Element is { Kind: JsonKind.Unsupported })
        {
            Kind = JsonKind.Unsupported;
        }
    }

    public Type ClrType { get; }
    public JsonKind Kind { get; }
    public JsonValueType? Element { get; }

    /// <summary>The fields of an object type; built on first use so self-referring types do not recurse.</summary>
    public JsonObjectModel Model => JsonObjectModel.For(ClrType);

    public static JsonValueType For(Type type)
    {
        if (Cache.TryGetValue(type, out var found))
        {
            return found;
        }

        return Cache.GetOrAdd(type, t => new JsonValueType(t));
    }

    private static JsonKind Classify(Type t, out Type? element)
    {
        element = null;
        if (t == typeof(bool))
        {
            return JsonKind.Bool;
        }

        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint))
        {
            return JsonKind.Integer;
        }

        if (t == typeof(ulong))
        {
            return JsonKind.UnsignedLong;
        }

        if (t == typeof(float))
        {
            return JsonKind.Single;
        }

        if (t == typeof(double))
        {
            return JsonKind.Double;
        }

        if (t == typeof(string))
        {
            return JsonKind.String;
        }

        if (t.IsEnum)
        {
            return JsonKind.Enum;
        }

        if (t.IsArray)
        {
            if (t.GetArrayRank() != 1)
            {
                return JsonKind.Unsupported;
            }

            element = t.GetElementType();
            return JsonKind.Array;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return JsonKind.List;
        }

        // Scene objects and components are live references, not data; other collections, delegates,
        // interfaces and bare objects have no field layout to write.
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.IsAbstract || t.IsInterface || t.IsGenericTypeDefinition
            || t == typeof(object) || t == typeof(decimal) || typeof(Delegate).IsAssignableFrom(t)
            || typeof(Component).IsAssignableFrom(t) || typeof(GameObject).IsAssignableFrom(t)
            || typeof(System.Collections.IEnumerable).IsAssignableFrom(t)
            || Nullable.GetUnderlyingType(t) is not null
            || t.Namespace is { } ns && ns.StartsWith("System", StringComparison.Ordinal) && !IsNumericsVector(t))
        {
            return JsonKind.Unsupported;
        }

        return JsonKind.Object;
    }

    private static bool IsNumericsVector(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);
}

/// <summary>A written field: its name in the text and how its value is read and written.</summary>
internal sealed class JsonField(FieldInfo info, JsonValueType type)
{
    public string Name { get; } = info.Name;
    public JsonValueType Type { get; } = type;

    public object? Get(object target) => info.GetValue(target);

    public void Set(object target, object? value) => info.SetValue(target, value);
}

/// <summary>The written fields of one object type, in the order they are written.</summary>
internal sealed class JsonObjectModel
{
    private static readonly ConcurrentDictionary<Type, JsonObjectModel> Cache = new();
    private readonly Dictionary<string, JsonField> _byName = new(StringComparer.Ordinal);

    private JsonObjectModel(Type type)
    {
        Type = type;

        // Base-class fields come first, as a reader of the file expects the shared part at the top;
        // the engine's own component bases carry no data of the game.
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType)
             && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<JsonField>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                {
                    continue;
                }

                var valueType = JsonValueType.For(f.FieldType);
                if (valueType.Kind == JsonKind.Unsupported)
                {
                    continue;
                }

                var field = new JsonField(f, valueType);
                fields.Add(field);

                // A field hidden by a derived one with the same name: the derived one answers reads.
                _byName[field.Name] = field;
            }
        }

        Fields = fields.ToArray();
    }

    public Type Type { get; }
    public JsonField[] Fields { get; }

    public static JsonObjectModel For(Type type)
    {
        if (Cache.TryGetValue(type, out var found))
        {
            return found;
        }

        return Cache.GetOrAdd(type, t => new JsonObjectModel(t));
    }

    public JsonField? Find(string name) => _byName.TryGetValue(name, out var f) ? f : null;

    /// <summary>A fresh instance for a member that was null in the target or an element of a list.</summary>
    public object Create()
    {
        if (Type.IsValueType)
        {
            return Activator.CreateInstance(Type)!;
        }

        try
        {
            return Activator.CreateInstance(Type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            // Records without a parameterless constructor still read: their fields start at zero.
            return RuntimeHelpers.GetUninitializedObject(Type);
        }
    }
}
