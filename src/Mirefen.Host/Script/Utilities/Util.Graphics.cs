using Mirefen.Engine.Animation;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;

namespace Mirefen.Host.Script.Utilities;

/// <summary>
/// The graphics members of the script utilities: shader replacement, state behaviours, quality levels.
/// (The class is exposed to scripts where its other part is declared.)
/// </summary>
public static partial class Util
{
    /// <summary>Sets the named shader on every material of every mesh and skinned mesh renderer on the object and below it.</summary>
    public static void ReplaceShader(SceneObject transform, string shaderName)
    {
        var shader = Shader.Find(shaderName);
        Replace(transform, shader);
    }

    private static void Replace(SceneObject node, Shader? shader)
    {
        foreach (var renderer in node.GetComponents<Renderer>())
        {
            if (renderer is not (MeshRenderer or SkinnedMeshRenderer)) continue;
            foreach (var material in renderer.sharedMaterials)
            {
                if (material is not null) material.shader = shader;
            }
        }
        foreach (var child in node.children) Replace(child, shader);
    }

    /// <summary>The animation state event behaviours of an animator's controller.</summary>
    public static AnimatorStateEvent[] AnimatorGetBehaviours(Animator animator) => animator.GetBehaviours<AnimatorStateEvent>();

    public static int GetQualityLevelCount() => QualitySettings.GetQualityLevelCount();

    public static int GetQualityLevel() => QualitySettings.GetQualityLevel();

    /// <summary>Switches quality level; a level out of range is an error to the caller.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges) => QualitySettings.SetQualityLevel(level, applyExpensiveChanges);
}
