using System.Globalization;
using System.Numerics;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.Script.Utilities;

/// <summary>Scene-object layout for scripts: local position and scale, and the size of a rectangle layout.</summary>
[LuaExpose]
public static class LuaUtil
{
    public static void SetPosition(object obj, float x, float y, float z) => Require(obj).localPosition = new Vector3(x, y, z);

    public static void SetScale(object obj, float x, float y, float z) => Require(obj).localScale = new Vector3(x, y, z);

    /// <summary>Sets the size of the object's rectangle layout.</summary>
    public static void SetSize(object obj, float width, float height) => Layout(obj).size = new Vector2(width, height);

    /// <summary>The rectangle's size as "width,height".</summary>
    public static string GetSize(object obj)
    {
        var size = Layout(obj).size;
        return size.X.ToString(CultureInfo.InvariantCulture) + "," + size.Y.ToString(CultureInfo.InvariantCulture);
    }

    private static Engine.Core.SceneObject Require(object obj) =>
        Util.ObjectOf(obj) ?? throw new ArgumentNullException(nameof(obj), "no scene object given");

    private static RectLayout Layout(object obj)
    {
        var target = Require(obj);
        return target.GetComponent<RectLayout>() ?? throw new InvalidOperationException($"'{target.name}' has no rectangle layout");
    }
}
