using System.Data.Common;

namespace Game.Server.Storage;

/// <summary>
/// The database could not be reached or refused for a while (a restart, a cut link, no connection free in time). A
/// request that fails so reaches its caller as code STORE_UNAVAILABLE with this message rather than the driver's
/// text: the caller may try again, on this instance or another.
/// </summary>
internal sealed class StoreUnavailableException(Exception cause) : Exception(Text, cause)
{
    public const string Code = "STORE_UNAVAILABLE";
    public const string Text = "The database cannot be reached just now; try again.";

    /// <summary>Whether <paramref name="failure"/>, or one it wraps, is the database being away for a while.</summary>
    public static bool IsOutage(Exception? failure)
    {
        for (var error = failure; error is not null; error = error.InnerException)
            if (error is DbException { IsTransient: true } or TimeoutException or System.Net.Sockets.SocketException) return true;
        return false;
    }
}
