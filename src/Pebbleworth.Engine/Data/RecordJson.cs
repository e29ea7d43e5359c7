using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pebbleworth.Engine;

/// <summary>
/// The record serialiser: the player's save and the authored data tables are plain classes read and
/// written as compact JSON. The text is stored in saves, so these rules are fixed:
/// <list type="bullet">
/// <item>Members are the public instance fields and the non-public ones marked <see cref="SerializeFieldAttribute"/>,
/// in declaration order, base class fields first; <see cref="NonSerializedAttribute"/> fields and all
/// properties are left out. Fields of a type the serialiser does not know (interfaces, delegates, scene
/// objects, other collections) are left out as well.</item>
/// <item>Integers as integers; floats and doubles as the shortest invariant text that reads back to the same
/// value (NaN and the infinities as the strings "NaN", "Infinity", "-Infinity"); bools as true/false;
/// enums as their integer value; chars as their code.</item>
/// <item>Strings escaped per JSON, non-ASCII kept; a null string is written as "".</item>
/// <item><see cref="List{T}"/> and one-dimensional arrays as arrays; a null one as [].</item>
/// <item>Maps (a <see cref="Dictionary{TKey,TValue}"/>, a class derived from one, or an
/// <see cref="ISerializableMap"/>) as <c>{"m_keys":[...],"m_values":[...]}</c>; a null one with empty arrays.</item>
/// <item>Other classes and structs as nested objects; a null one as {} (it reads back as a new record with
/// its initial values). A <see cref="Color"/> as {"R":..,"G":..,"B":..,"A":..}.</item>
/// </list>
/// Reading starts from the record's initial values (its constructor and initialisers) and changes only what
/// the text holds: a missing member keeps its value, an unknown one is ignored, a value of the wrong JSON
/// kind leaves its field as it was (a list or map with one bad element is wholly left as it was), and a map
/// is read only when both arrays are there with the same length. Enums may also be given by name, and
/// colours as "#RRGGBB"/"#RRGGBBAA" (authored data; they are always written as numbers). Text that is not
/// JSON at all, or whose top level is not of the requested kind, throws <see cref="FormatException"/>.
/// Comments and trailing commas are allowed when reading.
/// </summary>
public static class RecordJson
{
    /// <summary>Deeper nesting than this is taken for a record that contains itself, and refused.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth * 2 + 2,
    };

    // ---- writing --------------------------------------------------------------------------------

    /// <summary>The compact JSON text of <paramref name="record"/> (a record, or a list, array or map of them).</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var model = RecordModel.Of(record.GetType());
        if (model.Kind == RecordValueKind.Unsupported)
            throw new ArgumentException($"{record.GetType()} cannot be written as a record", nameof(record));
        var sb = new StringBuilder(256);
        Write(sb, model, record, 0);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, RecordModel m, object? value, int depth)
    {
        if (depth > MaxDepth)
            throw new InvalidOperationException($"Records nested deeper than {MaxDepth} levels: does a record contain itself?");
        var inv = CultureInfo.InvariantCulture;
        switch (m.Kind)
        {
            case RecordValueKind.Bool: sb.Append((bool)value! ? "true" : "false"); break;
            case RecordValueKind.Char: sb.Append(((int)(char)value!).ToString(inv)); break;
            case RecordValueKind.SByte: sb.Append(((sbyte)value!).ToString(inv)); break;
            case RecordValueKind.Byte: sb.Append(((byte)value!).ToString(inv)); break;
            case RecordValueKind.Int16: sb.Append(((short)value!).ToString(inv)); break;
            case RecordValueKind.UInt16: sb.Append(((ushort)value!).ToString(inv)); break;
            case RecordValueKind.Int32: sb.Append(((int)value!).ToString(inv)); break;
            case RecordValueKind.UInt32: sb.Append(((uint)value!).ToString(inv)); break;
            case RecordValueKind.Int64: sb.Append(((long)value!).ToString(inv)); break;
            case RecordValueKind.UInt64: sb.Append(((ulong)value!).ToString(inv)); break;
            case RecordValueKind.Decimal: sb.Append(((decimal)value!).ToString(inv)); break;
            case RecordValueKind.Single: WriteFloat(sb, (float)value!); break;
            case RecordValueKind.Double: WriteDouble(sb, (double)value!); break;
            case RecordValueKind.String: JsonText.AppendString(sb, value as string ?? ""); break;
            case RecordValueKind.Enum: WriteEnum(sb, m, value!); break;
            case RecordValueKind.Color: WriteColor(sb, (Color)value!); break;
            case RecordValueKind.List:
            case RecordValueKind.Array:
                sb.Append('[');
                if (value is IList items)
                {
                    for (var i = 0; i < items.Count; i++)
                    {
                        if (i > 0) sb.Append(',');
                        Write(sb, m.Element!, items[i], depth + 1);
                    }
                }
                sb.Append(']');
                break;
            case RecordValueKind.Map:
                WriteMap(sb, m, value as IDictionary, depth);
                break;
            case RecordValueKind.CustomMap:
                WriteCustomMap(sb, m, value as ISerializableMap, depth);
                break;
            case RecordValueKind.Record:
                sb.Append('{');
                if (value is not null)
                {
                    var fields = m.Fields;
                    for (var i = 0; i < fields.Length; i++)
                    {
                        if (i > 0) sb.Append(',');
                        var f = fields[i];
                        JsonText.AppendString(sb, f.Name);
                        sb.Append(':');
                        Write(sb, f.Model, f.Info.GetValue(value), depth + 1);
                    }
                }
                sb.Append('}');
                break;
            default:
                throw new InvalidOperationException($"{m.Type} cannot be written");
        }
    }

    private static void WriteFloat(StringBuilder sb, float v)
    {
        var name = JsonText.NonFiniteName(v);
        if (name is null) sb.Append(JsonText.Format(v));
        else JsonText.AppendString(sb, name);
    }

    private static void WriteDouble(StringBuilder sb, double v)
    {
        var name = JsonText.NonFiniteName(v);
        if (name is null) sb.Append(JsonText.Format(v));
        else JsonText.AppendString(sb, name);
    }

    private static void WriteEnum(StringBuilder sb, RecordModel m, object value)
    {
        var inv = CultureInfo.InvariantCulture;
        // A boxed enum unboxes to its underlying integer type.
        switch (m.EnumCode)
        {
            case TypeCode.SByte: sb.Append(((sbyte)value).ToString(inv)); break;
            case TypeCode.Byte: sb.Append(((byte)value).ToString(inv)); break;
            case TypeCode.Int16: sb.Append(((short)value).ToString(inv)); break;
            case TypeCode.UInt16: sb.Append(((ushort)value).ToString(inv)); break;
            case TypeCode.Int32: sb.Append(((int)value).ToString(inv)); break;
            case TypeCode.UInt32: sb.Append(((uint)value).ToString(inv)); break;
            case TypeCode.Int64: sb.Append(((long)value).ToString(inv)); break;
            case TypeCode.UInt64: sb.Append(((ulong)value).ToString(inv)); break;
            default: throw new InvalidOperationException($"{m.Type} has an unknown underlying type");
        }
    }

    private static void WriteColor(StringBuilder sb, Color c)
    {
        sb.Append("{\"R\":");
        WriteFloat(sb, c.R);
        sb.Append(",\"G\":");
        WriteFloat(sb, c.G);
        sb.Append(",\"B\":");
        WriteFloat(sb, c.B);
        sb.Append(",\"A\":");
        WriteFloat(sb, c.A);
        sb.Append('}');
    }

    private static void WriteMap(StringBuilder sb, RecordModel m, IDictionary? map, int depth)
    {
        sb.Append("{\"m_keys\":[");
        if (map is not null)
        {
            var first = true;
            foreach (DictionaryEntry e in map)
            {
                if (!first) sb.Append(',');
                first = false;
                Write(sb, m.Key!, e.Key, depth + 1);
            }
        }
        sb.Append("],\"m_values\":[");
        if (map is not null)
        {
            var first = true;
            foreach (DictionaryEntry e in map)
            {
                if (!first) sb.Append(',');
                first = false;
                Write(sb, m.Element!, e.Value, depth + 1);
            }
        }
        sb.Append("]}");
    }

    private static void WriteCustomMap(StringBuilder sb, RecordModel m, ISerializableMap? map, int depth)
    {
        var keys = m.Key!.NewList(0);
        var values = m.Element!.NewList(0);
        map?.CollectEntries(keys, values);
        if (keys.Count != values.Count)
            throw new InvalidOperationException($"{m.Type} gave {keys.Count} keys and {values.Count} values");
        sb.Append("{\"m_keys\":[");
        for (var i = 0; i < keys.Count; i++)
        {
            if (i > 0) sb.Append(',');
            Write(sb, m.Key!, keys[i], depth + 1);
        }
        sb.Append("],\"m_values\":[");
        for (var i = 0; i < values.Count; i++)
        {
            if (i > 0) sb.Append(',');
            Write(sb, m.Element!, values[i], depth + 1);
        }
        sb.Append("]}");
    }

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>A new <typeparamref name="T"/> with its initial values, changed by what the text holds.</summary>
    /// <exception cref="FormatException">The text is not JSON, or its top level is not a <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T), null)!;

    /// <summary>
    /// As <see cref="FromJson{T}(string)"/>; every value that was left at its initial value because it had
    /// the wrong kind, and every object none of whose members belong to its record, is described in
    /// <paramref name="problems"/>.
    /// </summary>
    public static T FromJson<T>(string json, List<string>? problems) => (T)FromJson(json, typeof(T), problems)!;

    /// <inheritdoc cref="FromJson{T}(string, List{string})"/>
    public static object? FromJson(string json, Type type, List<string>? problems = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        var model = RecordModel.Of(type);
        if (model.Kind == RecordValueKind.Unsupported)
            throw new ArgumentException($"{type} cannot be read as a record", nameof(type));
        using var doc = Parse(json);
        var root = doc.RootElement;
        var reader = new Reader(problems);
        if (model.Kind == RecordValueKind.Record)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"Expected an object for {type.Name}, found {Describe(root.ValueKind)}");
            var target = model.Create();
            reader.Populate(root, model, target, type.Name, 0);
            return target;
        }
        if (!reader.TryRead(root, model, null, type.Name, 0, out var value))
            throw new FormatException($"The text is not a {type.Name}: {(problems is { Count: > 0 } ? problems[^1] : Describe(root.ValueKind))}");
        return value;
    }

    /// <summary>Changes the fields of an existing record (or the content of a map) to what the text holds.</summary>
    /// <exception cref="FormatException">The text is not JSON, or its top level is not an object.</exception>
    public static void FromJsonOverwrite(string json, object target) => FromJsonOverwrite(json, target, null);

    /// <inheritdoc cref="FromJsonOverwrite(string, object)"/>
    public static void FromJsonOverwrite(string json, object target, List<string>? problems)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        var model = RecordModel.Of(type);
        if (model.Kind is not (RecordValueKind.Record or RecordValueKind.Map or RecordValueKind.CustomMap))
            throw new ArgumentException($"{type} is not a record that can be overwritten", nameof(target));
        using var doc = Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Expected an object for {type.Name}, found {Describe(root.ValueKind)}");
        var reader = new Reader(problems);
        if (model.Kind == RecordValueKind.Record) reader.Populate(root, model, target, type.Name, 0);
        else reader.TryRead(root, model, target, type.Name, 0, out _);
    }

    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonDocument.Parse(json, ParseOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"Not JSON: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // A string holding a lone surrogate cannot even be turned into the bytes the parser reads.
            throw new FormatException($"Not text: {e.Message}", e);
        }
    }

    /// <summary>The text of a JSON string; false when its escapes or bytes make no text (a lone surrogate).</summary>
    private static bool TryGetText(JsonElement e, out string text)
    {
        text = "";
        if (e.ValueKind != JsonValueKind.String) return false;
        try
        {
            text = e.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The member of that name; false when there is none, or when a name on the way makes no text.</summary>
    private static bool TryGetMember(JsonElement obj, string name, out JsonElement member)
    {
        try
        {
            return obj.TryGetProperty(name, out member);
        }
        catch (InvalidOperationException)
        {
            member = default;
            return false;
        }
    }

    /// <summary>A member's name; false when it makes no text.</summary>
    private static bool TryGetName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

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

    private readonly struct Reader
    {
        private readonly List<string>? problems;

        public Reader(List<string>? problems) => this.problems = problems;

        private void Problem(string path, string expected, JsonElement found) =>
            problems?.Add($"{path}: expected {expected}, found {Describe(found.ValueKind)}");

        /// <summary>Sets the fields of <paramref name="target"/> (a class instance, or a boxed struct) from an object.</summary>
        public void Populate(JsonElement obj, RecordModel m, object target, string path, int depth)
        {
            if (depth > MaxDepth)
                throw new FormatException($"{path}: records nested deeper than {MaxDepth} levels");
            var members = 0;
            var known = 0;
            foreach (var p in obj.EnumerateObject())
            {
                members++;
                if (!TryGetName(p, out var name))
                {
                    problems?.Add($"{path}: a member whose name is not text");
                    continue;
                }
                if (!m.FieldsByName.TryGetValue(name, out var f)) continue;
                known++;
                var current = f.Info.GetValue(target);
                if (TryRead(p.Value, f.Model, current, path + "." + name, depth + 1, out var value))
                    f.Info.SetValue(target, value);
            }
            if (members > 0 && known == 0)
                problems?.Add($"{path}: none of its members belong to {m.Type.Name}");
        }

        /// <summary>
        /// Reads one value. <paramref name="current"/> is the field's present value: records and maps are filled
        /// in place when there is one. False, with nothing changed, when the element has the wrong kind.
        /// </summary>
        public bool TryRead(JsonElement e, RecordModel m, object? current, string path, int depth, out object? value)
        {
            value = null;
            switch (m.Kind)
            {
                case RecordValueKind.Bool:
                    if (e.ValueKind == JsonValueKind.True) { value = true; return true; }
                    if (e.ValueKind == JsonValueKind.False) { value = false; return true; }
                    return Fail(path, "a bool", e);
                case RecordValueKind.Char:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt16(out var ch)) { value = (char)ch; return true; }
                    return Fail(path, "a character code", e);
                case RecordValueKind.SByte:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetSByte(out var i8)) { value = i8; return true; }
                    return Fail(path, "an integer from -128 to 127", e);
                case RecordValueKind.Byte:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var u8)) { value = u8; return true; }
                    return Fail(path, "an integer from 0 to 255", e);
                case RecordValueKind.Int16:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt16(out var i16)) { value = i16; return true; }
                    return Fail(path, "a 16-bit integer", e);
                case RecordValueKind.UInt16:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt16(out var u16)) { value = u16; return true; }
                    return Fail(path, "an unsigned 16-bit integer", e);
                case RecordValueKind.Int32:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i32)) { value = i32; return true; }
                    return Fail(path, "a 32-bit integer", e);
                case RecordValueKind.UInt32:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var u32)) { value = u32; return true; }
                    return Fail(path, "an unsigned 32-bit integer", e);
                case RecordValueKind.Int64:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var i64)) { value = i64; return true; }
                    return Fail(path, "a 64-bit integer", e);
                case RecordValueKind.UInt64:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetUInt64(out var u64)) { value = u64; return true; }
                    return Fail(path, "an unsigned 64-bit integer", e);
                case RecordValueKind.Decimal:
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var dec)) { value = dec; return true; }
                    return Fail(path, "a decimal number", e);
                case RecordValueKind.Single:
                    if (TryReadSingle(e, out var single)) { value = single; return true; }
                    return Fail(path, "a float", e);
                case RecordValueKind.Double:
                    if (TryReadReal(e, out var dbl)) { value = dbl; return true; }
                    return Fail(path, "a number", e);
                case RecordValueKind.String:
                    if (TryGetText(e, out var text)) { value = text; return true; }
                    return Fail(path, "a string", e);
                case RecordValueKind.Enum:
                    if (TryReadEnum(e, m, out value)) return true;
                    return Fail(path, $"a {m.Type.Name} (a number or a name)", e);
                case RecordValueKind.Color:
                    return TryReadColor(e, current is Color c ? c : default, path, out value);
                case RecordValueKind.List:
                case RecordValueKind.Array:
                    return TryReadList(e, m, path, depth, out value);
                case RecordValueKind.Map:
                case RecordValueKind.CustomMap:
                    return TryReadMap(e, m, current, path, depth, out value);
                case RecordValueKind.Record:
                    if (e.ValueKind != JsonValueKind.Object) return Fail(path, $"an object ({m.Type.Name})", e);
                    var target = current ?? m.Create();
                    Populate(e, m, target, path, depth);
                    value = target;
                    return true;
                default:
                    return false;
            }
        }

        private bool Fail(string path, string expected, JsonElement found)
        {
            Problem(path, expected, found);
            return false;
        }

        private static bool TryReadReal(JsonElement e, out double value)
        {
            if (e.ValueKind == JsonValueKind.Number) return JsonText.TryParse(e.GetRawText(), out value) && double.IsFinite(value);
            if (TryGetText(e, out var text)) return JsonText.TryParseNonFinite(text, out value);
            value = 0;
            return false;
        }

        /// <summary>Parsed as a float directly: rounding through a double could land one step off.</summary>
        private static bool TryReadSingle(JsonElement e, out float value)
        {
            if (e.ValueKind == JsonValueKind.Number) return JsonText.TryParse(e.GetRawText(), out value) && float.IsFinite(value);
            var special = 0.0;
            var ok = TryGetText(e, out var text) && JsonText.TryParseNonFinite(text, out special);
            value = (float)special;
            return ok;
        }

        private static bool TryReadEnum(JsonElement e, RecordModel m, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.Number)
            {
                if (m.EnumCode == TypeCode.UInt64)
                {
                    if (!e.TryGetUInt64(out var u)) return false;
                    value = Enum.ToObject(m.Type, u);
                    return true;
                }
                if (!e.TryGetInt64(out var n)) return false;
                var fits = m.EnumCode switch
                {
                    TypeCode.SByte => n is >= sbyte.MinValue and <= sbyte.MaxValue,
                    TypeCode.Byte => n is >= byte.MinValue and <= byte.MaxValue,
                    TypeCode.Int16 => n is >= short.MinValue and <= short.MaxValue,
                    TypeCode.UInt16 => n is >= ushort.MinValue and <= ushort.MaxValue,
                    TypeCode.Int32 => n is >= int.MinValue and <= int.MaxValue,
                    TypeCode.UInt32 => n is >= uint.MinValue and <= uint.MaxValue,
                    _ => true,
                };
                if (!fits) return false;
                value = Enum.ToObject(m.Type, n);
                return true;
            }
            if (TryGetText(e, out var s))
            {
                // Names only ("Spring", or "A, B" for flags): a number belongs in a JSON number.
                if (s.Length == 0 || char.IsAsciiDigit(s[0]) || s[0] is '-' or '+' || char.IsWhiteSpace(s[0])) return false;
                return Enum.TryParse(m.Type, s, ignoreCase: false, out value);
            }
            return false;
        }

        private bool TryReadColor(JsonElement e, Color current, string path, out object? value)
        {
            value = null;
            if (e.ValueKind == JsonValueKind.String)
            {
                TryGetText(e, out var s);
                if (s.StartsWith('#'))
                {
                    try
                    {
                        value = Color.FromHex(s);
                        return true;
                    }
                    catch (FormatException) { }
                }
                return Fail(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or an object)", e);
            }
            if (e.ValueKind != JsonValueKind.Object) return Fail(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or an object)", e);
            float r = current.R, g = current.G, b = current.B, a = current.A;
            foreach (var p in e.EnumerateObject())
            {
                ref var channel = ref r;
                if (!TryGetName(p, out var name)) continue;
                switch (name)
                {
                    case "R": channel = ref r; break;
                    case "G": channel = ref g; break;
                    case "B": channel = ref b; break;
                    case "A": channel = ref a; break;
                    default: continue;
                }
                if (TryReadSingle(p.Value, out var v)) channel = v;
                else Problem(path + "." + name, "a number", p.Value);
            }
            value = new Color(r, g, b, a);
            return true;
        }

        private bool TryReadList(JsonElement e, RecordModel m, string path, int depth, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Array) return Fail(path, "an array", e);
            var count = e.GetArrayLength();
            var element = m.Element!;
            IList items = m.Kind == RecordValueKind.Array ? Array.CreateInstance(element.Type, count) : element.NewList(count);
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (!TryRead(item, element, null, $"{path}[{i}]", depth + 1, out var v)) return false;
                if (m.Kind == RecordValueKind.Array) items[i] = v;
                else items.Add(v);
                i++;
            }
            value = items;
            return true;
        }

        private bool TryReadMap(JsonElement e, RecordModel m, object? current, string path, int depth, out object? value)
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object) return Fail(path, "a map {\"m_keys\":[...],\"m_values\":[...]}", e);
            if (!TryGetMember(e, "m_keys", out var keysElement) || !TryGetMember(e, "m_values", out var valuesElement)
                || keysElement.ValueKind != JsonValueKind.Array || valuesElement.ValueKind != JsonValueKind.Array
                || keysElement.GetArrayLength() != valuesElement.GetArrayLength())
            {
                problems?.Add($"{path}: a map needs m_keys and m_values, both arrays of the same length");
                return false;
            }
            var keyModel = m.Key!;
            var valueModel = m.Element!;
            var count = keysElement.GetArrayLength();
            var keys = keyModel.NewList(count);
            var values = valueModel.NewList(count);
            var i = 0;
            foreach (var k in keysElement.EnumerateArray())
            {
                if (!TryRead(k, keyModel, null, $"{path}.m_keys[{i}]", depth + 1, out var key)) return false;
                if (key is null) return false;
                keys.Add(key);
                i++;
            }
            i = 0;
            foreach (var v in valuesElement.EnumerateArray())
            {
                if (!TryRead(v, valueModel, null, $"{path}.m_values[{i}]", depth + 1, out var item)) return false;
                values.Add(item);
                i++;
            }

            // Fill the present map when there is one: it keeps its comparer and anything else its owner set up.
            var target = current ?? m.Create();
            if (m.Kind == RecordValueKind.CustomMap)
            {
                ((ISerializableMap)target).RestoreEntries(keys, values);
            }
            else
            {
                var map = (IDictionary)target;
                map.Clear();
                for (var j = 0; j < count; j++) map[keys[j]!] = values[j]; // a repeated key: the last one wins
            }
            value = target;
            return true;
        }
    }
}
