using Mirefen.Engine.Assets;

namespace Mirefen.Host.Resources;

/// <summary>One opened or opening bundle, counted by its holders.</summary>
public sealed class BundleTask : LoadTask
{
    /// <summary>Handles on the direct dependencies, in manifest order; null without dependencies.</summary>
    public LoadTaskR[]? dependencies;

    /// <summary>Set while an asynchronous open runs.</summary>
    public AssetBundleCreateRequest? request;

    public int referenceCount = 1;

    public bool m_IsDone;

    public AssetBundle? bundle => resource as AssetBundle;

    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (request is null) return 0f;
            if (dependencies is null || dependencies.Length == 0) return request.progress;
            var sum = request.progress;
            foreach (var dependency in dependencies) sum += dependency.progress;
            return sum / (1 + dependencies.Length);
        }
    }

    /// <summary>Always empty: a bundle that failed to open shows as a finished task without a bundle.</summary>
    public override string error => "";

    public override bool isDone => m_IsDone;

    public override void Update()
    {
        if (m_IsDone || !CheckIsDone()) return;
        m_IsDone = true;
        resource = request?.assetBundle;
        request = null;
        OnFinish();
    }

    public bool CheckIsDone()
    {
        if (request is null) return true;
        if (dependencies is not null)
        {
            foreach (var dependency in dependencies)
            {
                if (!dependency.isDone) return false;
            }
        }
        m_IsDone = request.isDone;
        return m_IsDone;
    }

    /// <summary>Unloads the bundle with every asset loaded from it and drops the dependency handles.</summary>
    public void ReleaseBundleAssets()
    {
        bundle?.Unload(true);
        resource = null;
        dependencies = null;
    }

    /// <summary>Unloads the bundle, keeping assets already loaded from it alive; drops the dependency handles.</summary>
    public override void Destroy()
    {
        bundle?.Unload(false);
        dependencies = null;
        AbandonRequest();
        base.Destroy();
    }

    /// <summary>Stops polling the pending open; a bundle it opens later is closed at once, so nothing leaks.</summary>
    public void AbandonRequest()
    {
        if (request is { isDone: false } pending) pending.completed += static op => ((AssetBundleCreateRequest)op).assetBundle?.Unload(false);
        request = null;
    }

    public void SetDone(AssetBundle? opened)
    {
        resource = opened;
        m_IsDone = true;
    }

    public void SetDependencies(LoadTaskR[]? handles) => dependencies = handles;
}
