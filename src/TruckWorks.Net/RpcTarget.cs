namespace TruckWorks.Net;

/// <summary>Who runs a remote call. "All" runs it on the caller at once; buffered calls also reach later joiners.</summary>
public enum RpcTarget : byte
{
    All = 0,
    Others = 1,
    AllBuffered = 2,
    OthersBuffered = 3,
}
