namespace Qel.Publish;

/// <summary>A failure the user can act on: its message is printed as it is, without a stack trace.</summary>
internal sealed class PublishException(string message, Exception? inner = null) : Exception(message, inner);
