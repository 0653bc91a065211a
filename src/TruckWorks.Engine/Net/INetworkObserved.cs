namespace TruckWorks.Engine.Net;

/// <summary>A component whose state a <see cref="NetworkView"/> streams.</summary>
public interface INetworkObserved
{
    /// <summary>
    /// On the owner's copy (<paramref name="isWriting"/> true) write the state into the stream;
    /// on the other copies read it back in the same order.
    /// </summary>
    void OnSerializeView(ViewStream stream, bool isWriting);
}
