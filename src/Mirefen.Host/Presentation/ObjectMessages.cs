using System.Reflection;
using Mirefen.Engine.Core;
using Mirefen.Logging;

namespace Mirefen.Host.Presentation;

/// <summary>Calls a named method taking one string on every component of an object that has one (the console's "OnDoLua" message).</summary>
public static class ObjectMessages
{
    public static int Send(SceneObject target, string method, string argument)
    {
        var delivered = 0;
        foreach (var component in target.components.ToArray())
        {
            var found = component.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]);
            if (found is null) continue;
            delivered++;
            try
            {
                found.Invoke(component, [argument]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
        return delivered;
    }
}
