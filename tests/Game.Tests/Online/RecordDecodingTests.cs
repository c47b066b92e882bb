/*
 * Feeds literal JSON to RecordDecoder and checks the resulting battle and user records. Answers
 * that arrive wrapped are first cut down by BackendPayload to the value under their root field,
 * and that value is then decoded. Together the cases fix the decoder's rules: null or missing
 * lists and nested records stay null, null in a number or bool is an error that names the member,
 * and names match in any letter case with the exact spelling preferred.
 */
using Game.Contracts;
using Game.Core;
using Game.Online;
using Game.Platform.Json;

namespace Game.Tests.Online;

/// <summary>The battle and user records decoded from what the backend sends.</summary>
public class RecordDecodingTests
{
    /// <summary>
    /// The defender's name holds escaped quotes, a backslash and a colon, which would trip a
    /// decoder that searched the text instead of parsing it.
    /// </summary>
    private const string FullBattle = """
        {"id": 12, "seed": 48213, "battleCode": 4711, "timeTaken": 23.75, "attackComplete": true, "gameComplete": false,
         "hitTargets": [3, 7, 12], "defendedTargets": [], "shooter_id": 5, "defender_id": 6,
         "shooter": {"id": 5, "username": "ann"}, "defender": {"id": 6, "username": "bo \"the\" \\ wall:"},
         "shooterReady": true, "defenderReady": true, "shooterMisses": 2, "defenderMisses": 0,
         "shooter_lastseen": "2024-05-01T10:00:00Z", "shooter_quit": false}
        """;

    [Fact]
    public void A_whole_battle_record_fills_every_field()
    {
        var battle = RecordDecoder.Decode<BattleRecord>(FullBattle)!;

        Assert.Equal(12, battle.id);
        Assert.Equal(48213, battle.seed);
        Assert.Equal(4711, battle.battleCode);
        Assert.Equal(23.75f, battle.timeTaken);
        Assert.True(battle.attackComplete);
        Assert.False(battle.gameComplete);
        Assert.Equal([3, 7, 12], battle.hitTargets);
        Assert.Empty(battle.defendedTargets!);
        Assert.Equal((5, 6), (battle.shooter_id, battle.defender_id));
        Assert.Equal("ann", battle.shooter!.username);
        Assert.Equal("bo \"the\" \\ wall:", battle.defender!.username);
        Assert.Equal(6, battle.defender.id);
        Assert.True(battle.shooterReady && battle.defenderReady);
        Assert.Equal((2, 0), (battle.shooterMisses, battle.defenderMisses));
        // A plain row has neither of these members; they belong to write results, which decode
        // into the same record type and so leave the defaults here.
        Assert.Null(battle.returning);
        Assert.Equal(0, battle.affected_rows);
    }

    [Theory]
    [InlineData("""{"id": 3, "hitTargets": null}""")]
    [InlineData("""{"id": 3, "hitTargets": null, "defendedTargets": null, "shooter": null, "defender": null, "returning": null}""")]
    [InlineData("""{"id": 3}""")]
    public void Null_or_missing_lists_and_users_leave_those_fields_null(string json)
    {
        var battle = RecordDecoder.Decode<BattleRecord>(json)!;

        Assert.Equal(3, battle.id);
        Assert.Null(battle.hitTargets);
        Assert.Null(battle.defendedTargets);
        Assert.Null(battle.shooter);
        Assert.Null(battle.defender);
    }

    /// <summary>
    /// Nothing is converted: a quoted number such as "48213" is refused for an int, and the text "3
    /// 7 ", the form in which the game writes its targets, is refused for a list. The second
    /// argument is the path of the failing member, with list positions in brackets.
    /// </summary>
    [Theory]
    [InlineData("""{"id": 3, "defender_id": null}""", "defender_id")]
    [InlineData("""{"id": null}""", "id")]
    [InlineData("""{"timeTaken": null}""", "timeTaken")]
    [InlineData("""{"attackComplete": null}""", "attackComplete")]
    [InlineData("""{"shooter": {"id": null}}""", "shooter.id")]
    [InlineData("""{"returning": [{"seed": null}]}""", "returning[0].seed")]
    [InlineData("""{"hitTargets": "3 7 "}""", "hitTargets")]
    [InlineData("""{"seed": "48213"}""", "seed")]
    public void A_null_or_wrong_kind_in_a_number_or_bool_member_fails_to_decode(string json, string member)
    {
        var error = Assert.Throws<JsonDecodeException>(() => RecordDecoder.Decode<BattleRecord>(json));

        // Only the end of the path is compared, so the test doesn't depend on what the decoder may
        // put in front of it.
        Assert.EndsWith(member, error.MemberPath);
    }

    [Theory]
    [InlineData("HitTargets")]
    [InlineData("HITTARGETS")]
    [InlineData("hittargets")]
    public void A_member_named_hitTargets_in_other_letter_case_fills_hitTargets(string name)
    {
        var battle = RecordDecoder.Decode<BattleRecord>($$"""{"{{name}}": [4, 1]}""")!;

        Assert.Equal([4, 1], battle.hitTargets);
    }

    /// <summary>
    /// The other spelling comes second in the JSON, so a decoder that let the last match win would
    /// give [2].
    /// </summary>
    [Fact]
    public void The_exactly_named_member_wins_over_one_in_other_letter_case()
    {
        var battle = RecordDecoder.Decode<BattleRecord>("""{"hitTargets": [1], "HitTargets": [2]}""")!;

        Assert.Equal([1], battle.hitTargets);
    }

    [Fact]
    public void A_subscription_message_for_a_deleted_battle_decodes_to_no_record()
    {
        var value = BackendPayload.RemoveSubscriptionData(
            """{"id": "battle", "type": "data", "payload": {"data": {"battle": null}}}""", "battle");

        // The JSON null under "battle" must give a null record, not one filled with defaults, so a
        // caller can tell a deleted battle from a real one.
        Assert.Null(RecordDecoder.Decode<BattleRecord>(value));
    }

    [Fact]
    public void A_write_result_carries_the_returned_rows_and_the_row_count()
    {
        var value = BackendPayload.RemoveData(
            """{"data": {"insert_battles": {"affected_rows": 1, "returning": [{"id": 40, "seed": 7, "shooter_id": 5}]}}}""", "insert_battles");

        // The outer record carries only the row count and the rows; the battle's own id, 40, is
        // found in returning and not on the outer record.
        var written = RecordDecoder.Decode<BattleRecord>(value)!;

        Assert.Equal(1, written.affected_rows);
        Assert.Equal(40, Assert.Single(written.returning!).id);
    }

    /// <summary>
    /// Only the second user has a last_seen, and its value is no date: the member may be absent,
    /// and its text is not checked while decoding.
    /// </summary>
    [Fact]
    public void A_list_answer_decodes_to_the_user_records_in_their_order()
    {
        var value = BackendPayload.RemoveData(
            """{"data": {"users": [{"username": "ann", "wins": 3, "losses": 1}, {"username": "bo", "wins": 0, "losses": 2, "last_seen": "x"}]}}""", "users");

        var users = RecordDecoder.DecodeList<UserRecord>(value)!;

        Assert.Equal(["ann", "bo"], users.Select(user => user.username));
        Assert.Equal((3, 1), (users[0].wins, users[0].losses));
        Assert.Equal((0, 2), (users[1].wins, users[1].losses));
    }

    [Fact]
    public void A_registration_answer_holds_the_new_user_in_returning()
    {
        var user = RecordDecoder.Decode<UserRecord>("""{"returning": [{"id": 17, "username": "  spaced  "}]}""")!;

        var created = Assert.Single(user.returning!);
        Assert.Equal(17, created.id);
        // Spaces around the name must survive decoding untrimmed.
        Assert.Equal("  spaced  ", created.username);
    }
}
