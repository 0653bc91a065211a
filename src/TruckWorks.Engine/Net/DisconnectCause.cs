namespace TruckWorks.Engine.Net;

/// <summary>Why the client lost (or never got) its connection to the room server.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The server did not answer the connection attempts.</summary>
    ExceptionOnConnect,
    /// <summary>The server's host name did not resolve.</summary>
    DnsExceptionOnConnect,
    /// <summary>No packets from the server for the disconnect timeout.</summary>
    ServerTimeout,
    /// <summary>The server closed the connection (shut down or dropped the client).</summary>
    DisconnectByServer,
    /// <summary>This client called Disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>The server refused the connection key.</summary>
    InvalidAuthentication,
    /// <summary>Client and server speak different protocol versions.</summary>
    ProtocolMismatch,
    /// <summary>The server takes no more connections.</summary>
    ServerFull,
    NetworkUnreachable,
    Exception,
}
