using System.Text;
using Zarnith.Engine.Core;

namespace Zarnith.Engine.UI;

/// <summary>Names a UI object by its place in the tree ("Menu Canvas/Play Panel/Find Match"), for log lines.</summary>
public static class UiPath
{
    public static string Of(GameObject obj)
    {
        var path = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent) path.Insert(0, '/').Insert(0, t.GameObject.Name);
        return path.ToString();
    }
}
