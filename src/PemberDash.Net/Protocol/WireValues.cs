namespace PemberDash.Net.Protocol;

/// <summary>Tags of values on the wire.</summary>
public static class WireValues
{
    public const byte AbsentTag = 0;
    public const byte BoolTag = 1;
    public const byte IntTag = 2;
    public const byte FloatTag = 3;
    public const byte StringTag = 4;
}
