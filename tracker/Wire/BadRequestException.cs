using System.Globalization;

namespace Tracker.Wire;

/// <summary>A request the tracker cannot take as sent: answered with HTTP 400, the return code
/// and the message.</summary>
internal class BadRequestException(string message, int code = ReturnCode.BadRequest) : Exception(message)
{
    public int Code { get; } = code;
}

/// <summary>A well-formed number no real client sends (a forged counter, a negative price): the
/// record is refused with <see cref="ReturnCode.Implausible"/> and stored nowhere.</summary>
internal sealed class ImplausibleException(string field, decimal value, decimal min, decimal max)
    : BadRequestException(string.Create(CultureInfo.InvariantCulture,
        $"field \"{field}\" is implausible: {value} is outside {min}..{max}"), ReturnCode.Implausible);
