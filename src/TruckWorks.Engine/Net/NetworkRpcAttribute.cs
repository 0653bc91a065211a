namespace TruckWorks.Engine.Net;

/// <summary>
/// Marks a behaviour method that remote calls may run. Calls arrive from other players, so
/// only marked methods are reachable by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
    /// <summary>
    /// Only the owner of the object may call it. The object tells the server so when it is
    /// created, and the server refuses the call from anyone else; receivers check it as well.
    /// </summary>
    public bool OwnerOnly { get; init; }
}
