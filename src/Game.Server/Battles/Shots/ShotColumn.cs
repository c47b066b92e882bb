using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Game.Server.Battles.Shots;

/// <summary>
/// A turn's shots as one stored column: a JSON array of { "t": time, "o": [x, y, z], "d": [x, y, z], "h": target }
/// ("h" only when the shot explains a hit), null for none. Every write and every push reads the column, so it is
/// read from UTF-8 and written as text by hand, without the serializer's intermediate lists and buffers.
/// </summary>
internal static class ShotColumn
{
    private const int StackBytes = 2048;

    public static IReadOnlyList<BattleShot> Read(string? stored)
    {
        var shots = new List<BattleShot>(BattleRules.DefenderShots);
        Visit(stored, shots, static (List<BattleShot> list, in StoredShot shot) => list.Add(shot.ToBattleShot()));
        return shots.Count == 0 ? [] : shots.ToArray();
    }

    /// <summary>Hands each stored shot to <paramref name="visit"/> in order, without making objects of them.</summary>
    public static void Visit<TState>(string? stored, TState state, ShotVisitor<TState> visit)
    {
        if (string.IsNullOrEmpty(stored)) return;
        var length = Encoding.UTF8.GetMaxByteCount(stored.Length);
        byte[]? rented = null;
        Span<byte> buffer = length <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = Encoding.UTF8.GetBytes(stored, buffer);
            Visit(buffer[..written], state, visit);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static string? Write(IReadOnlyList<BattleShot> shots)
    {
        if (shots.Count == 0) return null;
        var buffer = ArrayPool<char>.Shared.Rent(MostCharsPerShot * shots.Count + 2);
        try
        {
            var text = new ColumnText(buffer);
            text.Append('[');
            for (var i = 0; i < shots.Count; i++)
            {
                var shot = shots[i];
                text.Append(i == 0 ? "{\"t\":" : ",{\"t\":");
                text.Append(shot.Time);
                text.Append(",\"o\":");
                text.Append(shot.Origin);
                text.Append(",\"d\":");
                text.Append(shot.Direction);
                if (shot.Target is { } target)
                {
                    text.Append(",\"h\":");
                    text.Append(target);
                }
                text.Append('}');
            }
            text.Append(']');
            return text.ToString();
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    // Seven numbers of at most 24 characters each (the shortest form that reads back the same), a target and the punctuation.
    private const int MostCharsPerShot = 7 * 24 + 11 + 32;

    /// <summary>The column's text as it is written, into a buffer large enough for the whole list.</summary>
    private ref struct ColumnText(char[] buffer)
    {
        private int length;

        public void Append(char value) => buffer[length++] = value;

        public void Append(string value)
        {
            value.CopyTo(buffer.AsSpan(length));
            length += value.Length;
        }

        public void Append(double value)
        {
            if (!double.IsFinite(value)) throw new ArgumentException("a stored shot holds finite numbers only", nameof(value));
            value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        public void Append(int value)
        {
            value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        public void Append(double[] vector)
        {
            Append('[');
            for (var i = 0; i < vector.Length; i++)
            {
                if (i > 0) Append(',');
                Append(vector[i]);
            }
            Append(']');
        }

        public override readonly string ToString() => new(buffer, 0, length);
    }

    private static void Visit<TState>(ReadOnlySpan<byte> utf8, TState state, ShotVisitor<TState> visit)
    {
        var reader = new Utf8JsonReader(utf8);
        Expect(ref reader, JsonTokenType.StartArray);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw Malformed();
            visit(state, ReadShot(ref reader));
        }
    }

    private static StoredShot ReadShot(ref Utf8JsonReader reader)
    {
        var shot = default(StoredShot);
        bool time = false, origin = false, direction = false;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw Malformed();
            if (reader.ValueTextEquals("t"u8))
            {
                Expect(ref reader, JsonTokenType.Number);
                shot.Time = reader.GetDouble();
                time = true;
            }
            else if (reader.ValueTextEquals("o"u8)) origin = ReadVector(ref reader, out shot.Origin);
            else if (reader.ValueTextEquals("d"u8)) direction = ReadVector(ref reader, out shot.Direction);
            else if (reader.ValueTextEquals("h"u8)) shot.Target = Next(ref reader) == JsonTokenType.Null ? null : reader.GetInt32();
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        return time && origin && direction ? shot : throw Malformed();
    }

    private static bool ReadVector(ref Utf8JsonReader reader, out StoredVector vector)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        vector = default;
        var count = 0;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || count == 3) throw Malformed();
            vector[count++] = reader.GetDouble();
        }
        return count == 3 ? true : throw Malformed();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw Malformed();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) => reader.Read() ? reader.TokenType : throw Malformed();

    private static JsonException Malformed() => new("A stored shot list is not the list the server writes.");
}

/// <summary>Takes one stored shot as it is read.</summary>
internal delegate void ShotVisitor<in TState>(TState state, in StoredShot shot);

/// <summary>A stored shot as read from the column, before (or instead of) making a <see cref="BattleShot"/> of it.</summary>
internal struct StoredShot
{
    public double Time;
    public StoredVector Origin;
    public StoredVector Direction;
    public int? Target;

    public readonly BattleShot ToBattleShot() => new(Time, Origin.ToArray(), Direction.ToArray(), Target);
}

/// <summary>A point or direction of a stored shot.</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct StoredVector
{
    private double x;

    public readonly double[] ToArray() => [this[0], this[1], this[2]];
}
