/*
 * Covers the two halves of sharing rendered pushes. PushRenderer keeps the bytes of an answer
 * under its version and document, and SharedPushDocuments decides which document texts may be
 * shared at all. The tests use hand-made versions and parsed documents, so they need neither a
 * server nor a database.
 */
using Game.Server.Api.Sockets;
using Game.Server.Tests.Support;
using GraphQL;
using GraphQL.SystemTextJson;
using GraphQLParser;

namespace Game.Server.Tests.Live;

/// <summary>
/// A version is rendered once for all subscribers that follow it with one of the game's documents; only those
/// documents, whose answers depend on the version alone, are shared.
/// </summary>
public sealed class PushRendererTests
{
    [Fact]
    public void A_rendering_is_found_again_for_the_same_version_and_document_only()
    {
        var renderer = new PushRenderer(new GraphQLSerializer(), new Game.Server.Hosting.Cluster.InstanceIdentity(new Game.Server.Settings.InstanceOptions { Id = "a-1" }));
        var document = Parser.Parse("subscription { a { b } }");
        var other = Parser.Parse("subscription { a { c } }");
        // A plain object equals only itself, so the lookup with another new object below must
        // miss.
        var version = new object();
        var result = new ExecutionResult { Executed = true, Data = new Dictionary<string, object?> { ["a"] = 1 } };

        Assert.Null(renderer.Find(version, document));
        var kept = renderer.Keep(version, document, result);

        // Keep returns the very array that Find hands out later, so the answer is not serialized
        // again for the next subscriber.
        Assert.Same(kept, renderer.Find(version, document));
        Assert.Null(renderer.Find(version, other));
        Assert.Null(renderer.Find(new object(), document));
        // The instance id given to the renderer ends up in the extensions of the rendered bytes.
        Assert.Equal("{\"data\":{\"a\":1},\"extensions\":{\"instance\":\"a-1\"}}", System.Text.Encoding.UTF8.GetString(kept));
    }

    [Fact]
    public void The_games_own_subscription_documents_are_shared_by_their_exact_text()
    {
        var shared = SharedPushDocuments.FromGame();
        var games = OperationSets.ShooterApi.Values.Where(o => o.Kind == "subscription").Select(o => o.Document).ToArray();

        Assert.NotEmpty(games);
        Assert.Equal(games.Order(), shared.Texts.Order());
        Assert.All(games, text => Assert.True(shared.Covers(Parser.Parse(text))));
        // The extra space changes nothing in the meaning, yet the document is no longer covered,
        // because the comparison is on the exact text.
        Assert.All(games, text => Assert.False(shared.Covers(Parser.Parse(text + " ")), "a document of another text goes the general way"));
    }

    [Theory]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { id seed } }", true)]
    [InlineData("subscription ($id: Int!, $all: Boolean!) { battles_by_pk(id: $id) { id seed @include(if: $all) } }", false)]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) @skip(if: false) { id } }", false)]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { ...parts } } fragment parts on battles { id }", false)]
    [InlineData("subscription ($id: Int!) { battles_by_pk(id: $id) { ... on battles { id } } }", false)]
    [InlineData("query ($id: Int!) { battles_by_pk(id: $id) { id } }", false)]
    [InlineData("subscription { battles_by_pk(id: 1) { id", false)]
    public void Only_a_subscription_whose_answer_depends_on_the_version_alone_may_be_shared(string text, bool shareable)
    {
        var shared = new SharedPushDocuments([text]);

        // A text that may not be shared is left out without an exception, and that includes the
        // last case, which breaks off and cannot be parsed. One text went in, so the count is
        // either 1 or 0.
        Assert.Equal(shareable, shared.Texts.Count == 1);
    }
}
