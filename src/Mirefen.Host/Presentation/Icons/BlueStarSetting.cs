using Mirefen.Engine.Core;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Icons;

/// <summary>A row of star marks that fills from the right.</summary>
[LuaExpose]
public sealed class BlueStarSetting : Component
{
    /// <summary>Shows the last <c>count</c> marks (count clamped to 1..5).</summary>
    public void SetCount(int count)
    {
        var n = Math.Clamp(count, 1, 5);
        var marks = sceneObject.children;
        foreach (var mark in marks) mark.SetActive(false);
        for (var i = Math.Max(0, marks.Count - n); i < marks.Count; i++) marks[i].SetActive(true);
    }
}
