namespace TruckWorks.Net;

/// <summary>Type tag in front of every value of a state stream, a remote call or a property.</summary>
public enum WireType : byte
{
    Null = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
    Vector3 = 5,
    Quaternion = 6,
}
