using Mirefen.Engine.Core;
using Mirefen.Host.Core;

namespace Mirefen.Host.Resources;

/// <summary>Loads assets and scenes by name for the stages and the script layer.</summary>
public class ResourceManager : Manager
{
    /// <summary>Replaces the loaded scenes with <paramref name="sceneName"/>, or adds it when <paramref name="additive"/>.</summary>
    public virtual void LoadScene(string sceneName, bool additive) => World.Current.Scenes.LoadScene(sceneName, additive);
}
