namespace TruckWorks.Engine.Net;

/// <summary>
/// Marks a behaviour method that remote calls may run. Calls arrive from other players, so
/// only marked methods are reachable by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute;
