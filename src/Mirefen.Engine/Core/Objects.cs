namespace Mirefen.Engine.Core;

/// <summary>Destruction of scene objects and components, as the host's code spells it.</summary>
public static class Objects
{
    /// <summary>Destroys the object or component at the end of the frame. Null and destroyed ones are ignored.</summary>
    public static void Destroy(object? target)
    {
        switch (target)
        {
            case SceneObject obj when !obj.IsDestroyed:
                obj.World.Destroy(obj);
                break;
            case Component component when !component.Destroyed && component.IsAttached:
                component.sceneObject.World.Destroy(component);
                break;
        }
    }

    /// <summary>True for null, and for objects and components that have been destroyed.</summary>
    public static bool IsDestroyed(object? target) => target switch
    {
        null => true,
        SceneObject obj => obj.IsDestroyed,
        Component component => component.IsDestroyed,
        _ => false,
    };
}
