namespace Qel.Engine;

/// <summary>A folder the game needs cannot be had; the message says why and what to set.</summary>
public sealed class AppPathsException(string message) : Exception(message);
