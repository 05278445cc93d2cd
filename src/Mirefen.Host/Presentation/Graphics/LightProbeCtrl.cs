using System.Collections;
using Mirefen.Engine.Core;
using Mirefen.Engine.Graphics;
using Mirefen.Lua;
using EngineLightProbes = Mirefen.Engine.Graphics.LightProbes;

namespace Mirefen.Host.Presentation.Graphics;

/// <summary>
/// While <see cref="active"/> is set the scene's global light probes are <see cref="targetLightProbes"/>;
/// when it clears, the set that was global before the first switch comes back. Each change must last
/// one frame check to be seen.
/// </summary>
[LuaExpose]
public sealed class LightProbeCtrl : Component
{
    public EngineLightProbes? targetLightProbes;
    public bool active;
    public EngineLightProbes? cache;
    private bool _cached;

    protected override void OnEnable() => StartRoutine(Toggle());

    /// <summary>The global probes become the cached set (none before any switch); <see cref="active"/> clears.</summary>
    public void ResetLight()
    {
        LightmapSettings.lightProbes = cache;
        active = false;
    }

    private IEnumerator Toggle()
    {
        while (true)
        {
            while (!active) yield return null;
            if (!_cached)
            {
                cache = LightmapSettings.lightProbes;
                _cached = true;
            }
            LightmapSettings.lightProbes = targetLightProbes;
            while (active) yield return null;
            LightmapSettings.lightProbes = cache;
        }
    }
}
