using System.Security.Cryptography;
using System.Text;
using Game.Server.Settings;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Game.Server.Hosting;

/// <summary>
/// Keeps <c>/metrics</c> off the public game port when the operator asks: with "Metrics:Port" it is served on that
/// port only (and nothing else is but the health answers), with "Metrics:Token" only to a request bearing that token.
/// </summary>
internal sealed class MetricsAccess(RequestDelegate next, MetricsOptions options)
{
    private readonly byte[]? token = string.IsNullOrEmpty(options.Token) ? null : Encoding.UTF8.GetBytes("Bearer " + options.Token);

    public Task InvokeAsync(HttpContext context)
    {
        var onMetricsPort = options.Port > 0 && context.Connection.LocalPort == options.Port;
        var asksForMetrics = context.Request.Path.Equals(GameServerSetup.MetricsPath, StringComparison.OrdinalIgnoreCase);
        // The metrics port serves the health answers too, for a monitor inside the network.
        var asksForHealth = context.Request.Path.Equals(GameServerSetup.HealthPath, StringComparison.OrdinalIgnoreCase)
            || context.Request.Path.Equals(GameServerSetup.ReadyPath, StringComparison.OrdinalIgnoreCase);
        if (options.Port > 0 && (onMetricsPort ? !asksForMetrics && !asksForHealth : asksForMetrics))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (asksForMetrics && token is not null && !Presents(context.Request))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return Task.CompletedTask;
        }
        return next(context);
    }

    private bool Presents(HttpRequest request)
    {
        var given = Encoding.UTF8.GetBytes(request.Headers.Authorization.ToString());
        return CryptographicOperations.FixedTimeEquals(given, token);
    }

    /// <summary>Adds the metrics port beside each address the game listens on.</summary>
    public static void Listen(WebApplication app)
    {
        var options = app.Services.GetRequiredService<MetricsOptions>();
        if (options.Port <= 0) return;
        var game = (app.Configuration["Urls"] ?? "http://localhost:5000").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        app.Urls.Clear();
        foreach (var url in game) app.Urls.Add(url);
        foreach (var url in game) app.Urls.Add(WithPort(url, options.Port));
    }

    private static string WithPort(string url, int port)
    {
        var scheme = url.IndexOf("://", StringComparison.Ordinal) + 3;
        var authority = url[scheme..].Split('/', 2)[0];
        var colon = authority.LastIndexOf(':');
        var host = colon >= 0 && !authority.EndsWith(']') ? authority[..colon] : authority;
        // The metrics port speaks plain HTTP: a scraper inside the network needs no certificate.
        return $"http://{host}:{port}";
    }
}
