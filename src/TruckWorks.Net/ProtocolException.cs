namespace TruckWorks.Net;

/// <summary>A message that does not follow the protocol: too short, too long, or out of range.</summary>
public sealed class ProtocolException(string message) : Exception(message);
