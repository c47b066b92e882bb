/*
 * Maps a JSON object onto a new instance of a record class. For gives the cached shape of a type,
 * whose constructor compiles a factory and one setter per writable public field. Decode first
 * sorts the object's members into slots by field, then creates the record and fills the slots that
 * got a member. Each slot takes its decoder from ValueDecoders, which comes back here for nested
 * records.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json;

namespace Game.Platform.Json;

/// <summary>
/// The public fields of one record class with their name look-ups, setters and decoders,
/// built once per class so decoding a record does no reflection.
/// </summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> cache = new();

    private readonly Func<object> create;
    private readonly FieldSlot[] fields;
    private readonly Dictionary<string, int> exactNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> looseNames = new(StringComparer.OrdinalIgnoreCase);
    private readonly string typeName;

    private RecordShape(Type type)
    {
        typeName = type.Name;
        create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(type), typeof(object))).Compile();
        // Sorting by metadata token fixes the field order, which decides who owns a loose name
        // below.
        fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(field => !field.IsInitOnly)
            .OrderBy(field => field.MetadataToken)
            .Select(field => new FieldSlot(field))
            .ToArray();
        for (var i = 0; i < fields.Length; i++)
        {
            exactNames[fields[i].Name] = i;
            // Of fields whose names differ only in case, the first keeps the loose name.
            looseNames.TryAdd(fields[i].Name, i);
        }
    }

    public static RecordShape For(Type type) => cache.GetOrAdd(type, t => new RecordShape(t));

    public object? Decode(JsonElement value, string path)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Object) throw ValueDecoders.Mismatch(path, $"an object for {typeName}", value);

        // A member named exactly like a field wins over any member that matches it only without case.
        var exact = new JsonElement?[fields.Length];
        var loose = new JsonElement?[fields.Length];
        foreach (var member in value.EnumerateObject())
        {
            // A repeated exact name keeps its last value, a repeated loose one its first, and a
            // JSON null counts as a value. For a field hp, HP:1 then Hp:2 gives 1; adding hp:3
            // gives 3.
            if (exactNames.TryGetValue(member.Name, out var index)) exact[index] = member.Value;
            else if (looseNames.TryGetValue(member.Name, out index)) loose[index] ??= member.Value;
        }

        var record = create();
        for (var i = 0; i < fields.Length; i++)
        {
            var member = exact[i] ?? loose[i];
            if (member is { } found) fields[i].Fill(record, found, path);
        }
        return record;
    }

    private sealed class FieldSlot
    {
        private readonly Action<object, object?> set;
        /// <summary>
        /// An unsupported field type therefore throws when a member for that field is first
        /// decoded, not when the shape is built.
        /// </summary>
        private readonly Lazy<ValueDecoder> decoder;

        public FieldSlot(FieldInfo field)
        {
            Name = field.Name;
            var record = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            // Converting from object unboxes, so a decoder must return a box of exactly the
            // field's type: a boxed double would fail on a float field.
            set = Expression.Lambda<Action<object, object?>>(
                Expression.Assign(
                    Expression.Field(Expression.Convert(record, field.DeclaringType!), field),
                    Expression.Convert(value, field.FieldType)),
                record, value).Compile();
            // Resolved at first use: a record may hold a list or record of its own kind.
            decoder = new Lazy<ValueDecoder>(() => ValueDecoders.For(field.FieldType));
        }

        public string Name { get; }

        public void Fill(object record, JsonElement member, string path) =>
            set(record, decoder.Value(member, path + "." + Name));
    }
}
