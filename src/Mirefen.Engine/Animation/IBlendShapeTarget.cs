namespace Mirefen.Engine.Animation;

/// <summary>What a clip's morph track drives: the morph weights of a renderer (every one on the animated object).</summary>
public interface IBlendShapeTarget
{
    void SetBlendShapeWeight(int index, float weight);

    float GetBlendShapeWeight(int index);
}
