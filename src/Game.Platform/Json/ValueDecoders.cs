/*
 * Picks, by .NET type, the function that turns a JSON value into a boxed value of that type. For
 * caches what Build chooses: a fixed method for plain types, a closure for nullables and lists,
 * and the Decode of a RecordShape for record classes. Lists and records come back to For for their
 * parts and extend the path on the way, so an error deep inside names its exact place. A value of
 * the wrong kind ends the decoding with a JsonDecodeException.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Text.Json;

namespace Game.Platform.Json;

/// <summary>Turns one JSON value into a value of the field's type; the path names it in errors.</summary>
internal delegate object? ValueDecoder(JsonElement value, string path);

/// <summary>The decoders of the field types records may use, built once per type.</summary>
internal static class ValueDecoders
{
    private static readonly ConcurrentDictionary<Type, ValueDecoder> cache = new();

    /// <summary>
    /// GetOrAdd runs Build outside its locks, so Build may call For again. Two threads can build
    /// the same decoder at once, but only one result is kept.
    /// </summary>
    public static ValueDecoder For(Type type) => cache.GetOrAdd(type, Build);

    public static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static ValueDecoder Build(Type type)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            var inner = For(underlying);
            // Null is answered before the inner decoder runs, because the number and bool decoders
            // reject it.
            return (value, path) => value.ValueKind == JsonValueKind.Null ? null : inner(value, path);
        }
        if (type == typeof(int)) return DecodeInt;
        if (type == typeof(long)) return DecodeLong;
        if (type == typeof(float)) return DecodeFloat;
        if (type == typeof(double)) return DecodeDouble;
        if (type == typeof(bool)) return DecodeBool;
        if (type == typeof(string)) return DecodeString;
        // Must come before the class test: a List also has a public parameterless constructor and
        // would be taken for a record.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return ListDecoder(type, type.GetGenericArguments()[0]);
        // Building the shape here does not recurse into the field types, since its slots resolve
        // their decoders lazily.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
            return RecordShape.For(type).Decode;
        throw new InvalidOperationException($"Records cannot hold a field of type {type.Name}.");
    }

    private static ValueDecoder ListDecoder(Type listType, Type elementType)
    {
        // Element decoders are resolved at first use so a record may hold a list of its own kind.
        var element = new Lazy<ValueDecoder>(() => For(elementType));
        return (value, path) =>
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            if (value.ValueKind != JsonValueKind.Array) throw Mismatch(path, "an array", value);
            // The length is passed as the list's capacity. An empty array gives an empty list,
            // distinct from the null of a JSON null.
            var list = (IList)Activator.CreateInstance(listType, value.GetArrayLength())!;
            var index = 0;
            foreach (var item in value.EnumerateArray())
            {
                // A null item is kept in a list of texts or records, but fails in a list of plain
                // numbers or bools.
                list.Add(element.Value(item, $"{path}[{index}]"));
                index++;
            }
            return list;
        };
    }

    private static object DecodeInt(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", value);
        // Fails for fractions and for overflow, such as 1.5 or 3000000000.
        if (!value.TryGetInt32(out var number)) throw new JsonDecodeException($"{path}: expected a whole number that fits a 32-bit int.", path);
        return number;
    }

    private static object DecodeLong(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", value);
        if (!value.TryGetInt64(out var number)) throw new JsonDecodeException($"{path}: expected a whole number that fits a 64-bit int.", path);
        return number;
    }

    private static object DecodeFloat(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", value);
        var number = (float)value.GetDouble();
        // Checked after the cast, which turns a valid double such as 1e39 into infinity.
        if (float.IsInfinity(number)) throw new JsonDecodeException($"{path}: the number does not fit a float.", path);
        return number;
    }

    private static object DecodeDouble(JsonElement value, string path)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Mismatch(path, "a number", value);
        // A number too large for a double, such as 1e400, can parse successfully as infinity,
        // hence the second test.
        if (!value.TryGetDouble(out var number) || double.IsInfinity(number))
            throw new JsonDecodeException($"{path}: the number does not fit a double.", path);
        return number;
    }

    private static object DecodeBool(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch(path, "true or false", value),
    };

    private static object? DecodeString(JsonElement value, string path) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => throw Mismatch(path, "a string", value),
    };

    /// <summary>
    /// Returns the exception for the caller to throw, so it also fits in switch expressions. It
    /// reports only the kind found, keeping the value out of the message.
    /// </summary>
    internal static JsonDecodeException Mismatch(string path, string expected, JsonElement found) =>
        new($"{path}: expected {expected}, found {Describe(found.ValueKind)}.", path);
}
