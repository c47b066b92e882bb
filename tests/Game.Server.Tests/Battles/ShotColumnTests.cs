/*
 * Pins down the stored JSON form of a shot list: what ShotColumn reads, what it writes back and
 * what it refuses. The JSON serializer acts as the reference reader for stored text.
 */
using System.Text.Json;
using Game.Server.Battles.Shots;

namespace Game.Server.Tests.Battles;

public sealed class ShotColumnTests
{
    // Rows stored before the column was written by hand carry the serializer's extra "DirectionLength".
    [Theory]
    [InlineData(
        """[{"t":1.25,"o":[0,1.7,0],"d":[0.1,-0.2,0.9746794344808963],"DirectionLength":1}]""",
        """[{"t":1.25,"o":[0,1.7,0],"d":[0.1,-0.2,0.9746794344808963]}]""")]
    [InlineData(
        """[{"t":0.5,"o":[0,1.7,0],"d":[0,0,1],"h":4,"DirectionLength":1},{"t":2.0000000001,"o":[1E-05,1.7,-3],"d":[0.6,0,0.8],"DirectionLength":1}]""",
        """[{"t":0.5,"o":[0,1.7,0],"d":[0,0,1],"h":4},{"t":2.0000000001,"o":[1E-05,1.7,-3],"d":[0.6,0,0.8]}]""")]
    public void A_stored_list_reads_back_and_writes_its_shots_again(string stored, string written)
    {
        var shots = ShotColumn.Read(stored);

        var expected = JsonSerializer.Deserialize<BattleShot[]>(stored)!;
        Assert.Equal(expected.Length, shots.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(expected[i].SameShot(shots[i]));
            // Target has its own check, so the test does not rest on SameShot looking at it.
            Assert.Equal(expected[i].Target, shots[i].Target);
        }
        Assert.Equal(written, ShotColumn.Write(shots));
        Assert.Equal(written, ShotColumn.Write(ShotColumn.Read(written)));
    }

    [Fact]
    public void No_shots_are_stored_as_null_and_read_as_none()
    {
        Assert.Null(ShotColumn.Write([]));
        Assert.Empty(ShotColumn.Read(null));
        Assert.Empty(ShotColumn.Read(""));
    }

    /// <summary>
    /// In order: an object instead of a list, an origin of two and of four numbers, a missing time,
    /// an unclosed list, and a time given as text.
    /// </summary>
    [Theory]
    [InlineData("""{"t":1}""")]
    [InlineData("""[{"t":1,"o":[0,1.7],"d":[0,0,1]}]""")]
    [InlineData("""[{"t":1,"o":[0,1.7,0,4],"d":[0,0,1]}]""")]
    [InlineData("""[{"o":[0,1.7,0],"d":[0,0,1]}]""")]
    [InlineData("""[{"t":1,"o":[0,1.7,0],"d":[0,0,1]}""")]
    [InlineData("""[{"t":"1","o":[0,1.7,0],"d":[0,0,1]}]""")]
    public void A_list_the_server_never_writes_is_refused(string stored)
    {
        Assert.ThrowsAny<JsonException>(() => ShotColumn.Read(stored));
    }

    [Fact]
    public void A_long_list_reads_past_the_stack_buffer()
    {
        var shots = Enumerable.Range(0, 40).Select(i => new BattleShot(i + 0.123456789, [i, 1.7, -i], [0.123456789, 0.2, 0.97], i % 3 == 0 ? i : null)).ToArray();
        var stored = ShotColumn.Write(shots)!;
        // Guards the test itself: a shorter text would prove nothing about long lists.
        Assert.True(stored.Length > 2048);

        var read = ShotColumn.Read(stored);

        Assert.Equal(shots.Length, read.Count);
        // Record equality would compare the two vectors by reference, so the read shot borrows
        // them from the first. This line thus compares time and target exactly, and the next one
        // covers the vectors.
        Assert.All(shots.Zip(read), pair => Assert.Equal(pair.First, pair.Second with { Origin = pair.First.Origin, Direction = pair.First.Direction }));
        Assert.All(shots.Zip(read), pair => Assert.True(pair.First.SameShot(pair.Second)));
    }
}
