namespace Game.Server.Hosting;

/// <summary>Why the server cannot start, in one line for the operator (no stack trace needed).</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
