/*
 * Holds the tag a GameObject carries until another is assigned.
 */
namespace Zarnith.Engine.Core;

public static class Tags
{
    public const string Untagged = "Untagged";
}
