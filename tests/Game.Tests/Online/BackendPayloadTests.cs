/*
 * Fixes how BackendPayload turns index lists into text and takes the wanted value out of a GraphQL
 * answer or a subscription message. The line drawn throughout is between a missing value, which
 * comes back as the text "null", and a missing data object, which throws JsonDecodeException.
 */
using Game.Online;
using Game.Platform.Json;

namespace Game.Tests.Online;

public class BackendPayloadTests
{
    /// <summary>
    /// The space follows the last index as well, so the text is not trimmed, and an empty list
    /// gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 5 }, "5 ")]
    [InlineData(new[] { 3, 7, 12 }, "3 7 12 ")]
    [InlineData(new[] { 0, 0, 18 }, "0 0 18 ")]
    [InlineData(new[] { -1, 2147483647 }, "-1 2147483647 ")]
    public void ListToString_writes_every_index_followed_by_one_space(int[] indices, string expected)
    {
        Assert.Equal(expected, BackendPayload.ListToString(indices.ToList()));
    }

    /// <summary>
    /// A root field that is absent and one that is null both give "null", so a caller cannot tell
    /// them apart. Spacing is dropped and "ë" stays unescaped. In the last row the data is returned
    /// although errors stand beside it.
    /// </summary>
    [Theory]
    [InlineData("""{"data": {"battles": []}}""", "battles", "[]")]
    [InlineData("""{"data": {"battles": [ {"id" : 4,  "hitTargets": [1, 2]} ]}}""", "battles", """[{"id":4,"hitTargets":[1,2]}]""")]
    [InlineData("""{"data": {"battles": []}}""", "users", "null")]
    [InlineData("""{"data": {"battles": null}}""", "battles", "null")]
    [InlineData("""{"data": {"token": "ab.c\"d"}}""", "token", "\"ab.c\\\"d\"")]
    [InlineData("""{"data": {"insert_users": {"returning": [{"username": "Zoë"}]}}, "extensions": {}}""", "insert_users", """{"returning":[{"username":"Zoë"}]}""")]
    [InlineData("""{"data": {"battles": 1}, "errors": [{"message": "partial"}]}""", "battles", "1")]
    public void RemoveData_gives_the_value_under_the_root_field_as_compact_json(string answer, string rootField, string expected)
    {
        Assert.Equal(expected, BackendPayload.RemoveData(answer, rootField));
    }

    /// <summary>
    /// An empty answer, errors alone, data that is null or an array, an array at the top, cut-off
    /// JSON and plain text all end in the same exception type, so a caller has one failure to
    /// catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("""{"errors": [{"message": "denied"}]}""")]
    [InlineData("""{"data": null, "errors": [{"message": "denied"}]}""")]
    [InlineData("""{"data": [1]}""")]
    [InlineData("""[{"data": {}}]""")]
    [InlineData("""{"data": {"battles": [""")]
    [InlineData("not json at all")]
    public void RemoveData_fails_on_an_answer_without_a_data_object(string answer)
    {
        Assert.Throws<JsonDecodeException>(() => BackendPayload.RemoveData(answer, "battles"));
    }

    /// <summary>
    /// The message id plays no part: the last row comes under another id and gives "null" only
    /// because its data lacks the root field.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "battle", "type": "data", "payload": {"data": {"battles_by_pk": null}}}""", "null")]
    [InlineData("""{"id": "battle", "type": "data", "payload": {"data": {"battles_by_pk": {"id": 9}}}}""", """{"id":9}""")]
    [InlineData("""{"id": "user", "type": "data", "payload": {"data": {"other": []}}}""", "null")]
    public void RemoveSubscriptionData_gives_the_value_under_payload_data_and_the_root_field(string message, string expected)
    {
        Assert.Equal(expected, BackendPayload.RemoveSubscriptionData(message, "battles_by_pk"));
    }

    /// <summary>
    /// The "ka" message has no payload and therefore throws; it is not passed over as an empty
    /// value. Data must be an object, so the number 3 fails too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("""{"id": "battle", "type": "ka"}""")]
    [InlineData("""{"id": "battle", "payload": null}""")]
    [InlineData("""{"id": "battle", "payload": {"errors": [{"message": "gone"}]}}""")]
    [InlineData("""{"id": "battle", "payload": {"data": 3}}""")]
    public void RemoveSubscriptionData_fails_on_a_message_without_payload_and_data_objects(string message)
    {
        Assert.Throws<JsonDecodeException>(() => BackendPayload.RemoveSubscriptionData(message, "battles_by_pk"));
    }
}
