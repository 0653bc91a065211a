namespace TruckWorks.Engine.Net;

/// <summary>Who sent a remote call; a marked method receives it when its last parameter has this type.</summary>
public readonly record struct RpcInfo(int SenderActorNumber, RoomPlayer? Sender, NetworkView View);
