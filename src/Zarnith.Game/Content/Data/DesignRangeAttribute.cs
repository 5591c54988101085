namespace Zarnith.Content.Data;

/// <summary>The values a design-time number may take, both ends included; an override outside them is refused.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}
