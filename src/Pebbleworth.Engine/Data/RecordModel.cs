using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pebbleworth.Engine;

internal enum RecordValueKind
{
    Unsupported,
    Bool, Char, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Decimal, Single, Double,
    String, Enum, Color,
    List, Array, Map, CustomMap, Record,
}

/// <summary>One serialised field of a record.</summary>
internal sealed class RecordField(FieldInfo info, RecordModel model)
{
    public string Name { get; } = info.Name;
    public FieldInfo Info { get; } = info;
    public RecordModel Model { get; } = model;
}

/// <summary>
/// How the record serialiser sees one type: its kind, its element (and key) types, and for a record its
/// fields in order. Built once per type by reflection and kept.
/// </summary>
internal sealed class RecordModel
{
    private static readonly ConcurrentDictionary<Type, RecordModel> Cache = new();

    private readonly object _gate = new();
    private RecordField[]? _fields;
    private Dictionary<string, RecordField>? _fieldsByName;
    private Type? _listType;
    private ConstructorInfo? _constructor;
    private volatile bool _constructorLooked;

    private RecordModel(Type type, RecordValueKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }
    public RecordValueKind Kind { get; }

    /// <summary>The underlying integer type of an enum.</summary>
    public TypeCode EnumCode { get; private init; }

    /// <summary>Element of a list or array; value of a map.</summary>
    public RecordModel? Element { get; private init; }

    /// <summary>Key of a map.</summary>
    public RecordModel? Key { get; private init; }

    /// <summary>Serialised fields of a record, base class first, each class's in declaration order.</summary>
    public RecordField[] Fields
    {
        get
        {
            if (_fields is null) BuildFields();
            return _fields!;
        }
    }

    public IReadOnlyDictionary<string, RecordField> FieldsByName
    {
        get
        {
            if (_fieldsByName is null) BuildFields();
            return _fieldsByName!;
        }
    }

    public static RecordModel Of(Type type) => Cache.TryGetValue(type, out var m) ? m : Cache.GetOrAdd(type, Build(type));

    /// <summary>A new instance with its initial values (its parameterless constructor, or bare when it has none).</summary>
    public object Create()
    {
        if (Type.IsValueType) return Activator.CreateInstance(Type)!;
        if (!_constructorLooked)
        {
            _constructor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            _constructorLooked = true;
        }
        return _constructor is not null ? _constructor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(Type);
    }

    /// <summary>An empty <see cref="List{T}"/> of this type.</summary>
    public IList NewList(int capacity)
    {
        _listType ??= typeof(List<>).MakeGenericType(Type);
        return (IList)Activator.CreateInstance(_listType, capacity)!;
    }

    private static RecordModel Build(Type type)
    {
        if (type.IsEnum)
            return new RecordModel(type, RecordValueKind.Enum) { EnumCode = Type.GetTypeCode(Enum.GetUnderlyingType(type)) };

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return new RecordModel(type, RecordValueKind.Bool);
            case TypeCode.Char: return new RecordModel(type, RecordValueKind.Char);
            case TypeCode.SByte: return new RecordModel(type, RecordValueKind.SByte);
            case TypeCode.Byte: return new RecordModel(type, RecordValueKind.Byte);
            case TypeCode.Int16: return new RecordModel(type, RecordValueKind.Int16);
            case TypeCode.UInt16: return new RecordModel(type, RecordValueKind.UInt16);
            case TypeCode.Int32: return new RecordModel(type, RecordValueKind.Int32);
            case TypeCode.UInt32: return new RecordModel(type, RecordValueKind.UInt32);
            case TypeCode.Int64: return new RecordModel(type, RecordValueKind.Int64);
            case TypeCode.UInt64: return new RecordModel(type, RecordValueKind.UInt64);
            case TypeCode.Decimal: return new RecordModel(type, RecordValueKind.Decimal);
            case TypeCode.Single: return new RecordModel(type, RecordValueKind.Single);
            case TypeCode.Double: return new RecordModel(type, RecordValueKind.Double);
            case TypeCode.String: return new RecordModel(type, RecordValueKind.String);
        }

        if (type == typeof(Color)) return new RecordModel(type, RecordValueKind.Color);

        if (type.IsSZArray)
        {
            var element = Of(type.GetElementType()!);
            return element.Kind == RecordValueKind.Unsupported ? Unsupported(type) : new RecordModel(type, RecordValueKind.Array) { Element = element };
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = Of(type.GetGenericArguments()[0]);
            return element.Kind == RecordValueKind.Unsupported ? Unsupported(type) : new RecordModel(type, RecordValueKind.List) { Element = element };
        }

        if (!IsConstructible(type)) return Unsupported(type);

        if (typeof(ISerializableMap).IsAssignableFrom(type))
        {
            // The key and value types are the map's own answer; ask a fresh one.
            if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                return Unsupported(type);
            var probe = (ISerializableMap)new RecordModel(type, RecordValueKind.Unsupported).Create();
            var key = Of(probe.KeyType);
            var value = Of(probe.ValueType);
            return key.Kind == RecordValueKind.Unsupported || value.Kind == RecordValueKind.Unsupported
                ? Unsupported(type)
                : new RecordModel(type, RecordValueKind.CustomMap) { Key = key, Element = value };
        }

        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!t.IsGenericType || t.GetGenericTypeDefinition() != typeof(Dictionary<,>)) continue;
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                return Unsupported(type);
            var args = t.GetGenericArguments();
            var key = Of(args[0]);
            var value = Of(args[1]);
            return key.Kind == RecordValueKind.Unsupported || value.Kind == RecordValueKind.Unsupported
                ? Unsupported(type)
                : new RecordModel(type, RecordValueKind.Map) { Key = key, Element = value };
        }

        return IsRecordType(type) ? new RecordModel(type, RecordValueKind.Record) : Unsupported(type);
    }

    private static RecordModel Unsupported(Type type) => new(type, RecordValueKind.Unsupported);

    private static bool IsConstructible(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && !type.IsByRef && !type.IsByRefLike
        && !type.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// A plain class or struct of data. Scene objects are never records (copying one would make a live
    /// object), nor are the framework's own types, other than the vectors of System.Numerics.
    /// </summary>
    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || Nullable.GetUnderlyingType(type) is not null) return false;
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type == typeof(Transform)) return false;
        var ns = type.Namespace ?? "";
        if ((ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
            && ns != "System.Numerics")
            return false;
        // A collection the serialiser does not know would come out as an empty object.
        return !typeof(IEnumerable).IsAssignableFrom(type);
    }

    private void BuildFields()
    {
        lock (_gate)
        {
            if (_fields is not null) return;
            var chain = new List<Type>();
            for (var t = Type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            chain.Reverse();

            var fields = new List<RecordField>();
            var byName = new Dictionary<string, RecordField>(StringComparer.Ordinal);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var t in chain)
            {
                var declared = t.GetFields(flags);
                // The metadata order of a class's fields is the order they are declared in.
                Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in declared)
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false)) continue;
                    if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                    var model = Of(f.FieldType);
                    if (model.Kind == RecordValueKind.Unsupported) continue;
                    // A field that hides a base class field of the same name is left out: one name, one member.
                    if (!byName.TryAdd(f.Name, new RecordField(f, model))) continue;
                    fields.Add(byName[f.Name]);
                }
            }

            _fieldsByName = byName;
            _fields = fields.ToArray();
        }
    }
}
