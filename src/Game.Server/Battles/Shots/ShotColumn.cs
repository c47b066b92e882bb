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
        if (string.IsNullOrEmpty(stored)) return [];
        var length = Encoding.UTF8.GetMaxByteCount(stored.Length);
        byte[]? rented = null;
        Span<byte> buffer = length <= StackBytes ? stackalloc byte[StackBytes] : (rented = ArrayPool<byte>.Shared.Rent(length));
        try
        {
            var written = Encoding.UTF8.GetBytes(stored, buffer);
            return Read(buffer[..written]);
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

    private static BattleShot[] Read(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        Expect(ref reader, JsonTokenType.StartArray);
        var shots = new List<BattleShot>(BattleRules.DefenderShots);
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw Malformed();
            shots.Add(ReadShot(ref reader));
        }
        return shots.ToArray();
    }

    private static BattleShot ReadShot(ref Utf8JsonReader reader)
    {
        double? time = null;
        double[]? origin = null;
        double[]? direction = null;
        int? target = null;
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw Malformed();
            if (reader.ValueTextEquals("t"u8)) time = ReadNumber(ref reader);
            else if (reader.ValueTextEquals("o"u8)) origin = ReadVector(ref reader);
            else if (reader.ValueTextEquals("d"u8)) direction = ReadVector(ref reader);
            else if (reader.ValueTextEquals("h"u8)) target = Next(ref reader) == JsonTokenType.Null ? null : reader.GetInt32();
            else
            {
                Next(ref reader);
                reader.Skip();
            }
        }
        return new BattleShot(time ?? throw Malformed(), origin ?? throw Malformed(), direction ?? throw Malformed(), target);
    }

    private static double ReadNumber(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.Number);
        return reader.GetDouble();
    }

    private static double[] ReadVector(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        var vector = new double[3];
        var count = 0;
        while (Next(ref reader) != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || count == vector.Length) throw Malformed();
            vector[count++] = reader.GetDouble();
        }
        return count == vector.Length ? vector : throw Malformed();
    }

    private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
    {
        if (Next(ref reader) != type) throw Malformed();
    }

    private static JsonTokenType Next(ref Utf8JsonReader reader) => reader.Read() ? reader.TokenType : throw Malformed();

    private static JsonException Malformed() => new("A stored shot list is not the list the server writes.");
}
