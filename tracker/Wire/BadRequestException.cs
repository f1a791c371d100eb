namespace Tracker.Wire;

/// <summary>A request the tracker cannot take as sent: answered with HTTP 400 and the message.</summary>
internal sealed class BadRequestException(string message) : Exception(message);
