namespace Zarnith.Network.Protocol;

/// <summary>Type tags of encoded values. Fixed numbers: they are part of the wire format.</summary>
internal enum ValueTag : byte
{
    Null = 0,
    False = 1,
    True = 2,
    Byte = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Vector2 = 9,
    Vector3 = 10,
    IntArray = 11,
    FloatArray = 12,
    StringArray = 13,
    Vector2Array = 14,
    Vector3Array = 15,
    ObjectArray = 16,
    Table = 17,
    // A float, vector or vector array whose every component is a whole multiple of 1/256 within int16 range (and not
    // -0): each component as that int16, two bytes, exact. Writers pick these forms by themselves.
    CompactFloat = 18,
    CompactVector2 = 19,
    CompactVector3 = 20,
    CompactVector2Array = 21,
    CompactVector3Array = 22,
}
