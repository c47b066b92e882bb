/*
 * Calls endpoints with HTTP methods they do not serve, carrying a guest token, and checks that the
 * answer is a 405 naming the method that is served and shows no stack trace.
 */
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Api;

/// <summary>Methods an endpoint does not serve are answered 405 with the methods it takes, never 500.</summary>
[Collection(SqliteServerCollection.Name)]
public sealed class MethodTests(SqliteServerFixture fixture)
{
    /// <summary>
    /// Static because xUnit builds a new instance for each row; one client lets the rows reuse
    /// connections.
    /// </summary>
    private static readonly HttpClient Http = new();

    [Theory]
    [InlineData("GET", "/v1/graphql", "POST")]
    [InlineData("PUT", "/v1/graphql", "POST")]
    [InlineData("DELETE", "/v1/graphql", "POST")]
    [InlineData("PATCH", "/v1/graphql", "POST")]
    [InlineData("GET", "/v1/token", "POST")]
    [InlineData("PUT", "/v1/token", "POST")]
    [InlineData("PUT", "/healthz", "GET")]
    [InlineData("POST", "/healthz", "GET")]
    public async Task A_method_the_endpoint_does_not_serve_gets_405(string method, string path, string allowed)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), fixture.Server.BaseUrl + path);
        // Rows other than GET carry well-formed JSON, so the refusal comes from the method and not
        // from missing or broken content.
        if (method != "GET") request.Content = new StringContent("{\"query\": \"{ users { id } }\"}", System.Text.Encoding.UTF8, "application/json");
        request.Headers.Authorization = new("Bearer", await fixture.Api.GuestTokenAsync());

        using var answer = await Http.SendAsync(request);

        Assert.Equal(405, (int)answer.StatusCode);
        // .NET files Allow under the content headers, so both header collections are joined before
        // the search.
        Assert.Contains(allowed, answer.Content.Headers.Allow.Concat(answer.Headers.TryGetValues("Allow", out var values) ? values : []));
        var body = await answer.Content.ReadAsStringAsync();
        Assert.DoesNotContain("   at ", body, StringComparison.Ordinal);
    }
}
