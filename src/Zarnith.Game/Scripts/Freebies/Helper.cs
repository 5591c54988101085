using System.Numerics;
using Zarnith.Engine.Core;

namespace Zarnith;

/// <summary>Small functions shared across the game.</summary>
public static class Helper
{
    /// <summary>A vector at most this long has no direction; it is not normalised.</summary>
    public const float Epsilon = 1e-5f;

    public static float GetDistance(Vector3 pos1, Vector3 pos2)
    {
        float dx = pos1.X - pos2.X, dy = pos1.Y - pos2.Y, dz = pos1.Z - pos2.Z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    /// <summary>An error line whose coloured prefix names the reporting component's class.</summary>
    public static void LogError(Component from, string message) =>
        from.Runtime.Log.Error(Format(from.GetType(), message));

    internal static string Format(Type from, string message) =>
        "<color=magenta>(" + from.FullName + ")</color> <color=red>" + message + "</color>";
}
