namespace TruckWorks.Net;

/// <summary>The byte a server puts into a refused connection, so the client can tell why.</summary>
public enum RejectReason : byte
{
    BadKey = 1,
    ProtocolMismatch = 2,
    ServerFull = 3,
    Malformed = 4,
}
