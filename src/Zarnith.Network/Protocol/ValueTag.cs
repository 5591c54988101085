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
}
