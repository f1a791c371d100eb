namespace VesperGM;

/// <summary>Event reporting: payments, push and A/B attributes, the advertising identifier.</summary>
public class VesGmReporting
{
}
