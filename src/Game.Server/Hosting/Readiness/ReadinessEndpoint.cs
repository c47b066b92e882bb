/*
 * Runs the readiness checks anew on each call and turns the resulting problem list into a
 * plain-text reply.
 */
using Microsoft.AspNetCore.Http;

namespace Game.Server.Hosting.Readiness;

/// <summary><c>/readyz</c>: 200 "ready", or 503 with one line per problem.</summary>
internal static class ReadinessEndpoint
{
    public static async Task<IResult> AnswerAsync(ServerReadiness readiness, CancellationToken cancellation)
    {
        var problems = await readiness.ProblemsAsync(cancellation);
        // Two problems give three lines: "not ready", then one for each.
        return problems.Count == 0
            ? Results.Text("ready")
            : Results.Text("not ready\n" + string.Join("\n", problems), statusCode: StatusCodes.Status503ServiceUnavailable);
    }
}
