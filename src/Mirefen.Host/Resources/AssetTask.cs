using Mirefen.Engine.Assets;

namespace Mirefen.Host.Resources;

/// <summary>One asset loaded out of a bundle; opening the bundle is the first 80 % of its progress.</summary>
public sealed class AssetTask : LoadTask
{
    /// <summary>Asset loads inside a task are asynchronous.</summary>
    public static bool async = true;

    public const float BUNDLE_PERCENT = 0.8f;

    /// <summary>Asset name inside the bundle; empty means the first asset.</summary>
    public string name = "";

    public LoadTaskR? bundleTask;

    public AssetBundleRequest? request;

    public string? m_Error;

    public bool m_IsDone;

    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (request is not null) return BUNDLE_PERCENT + (1f - BUNDLE_PERCENT) * request.progress;
            if (bundleTask is not null) return BUNDLE_PERCENT * bundleTask.progress;
            return 0f;
        }
    }

    public override string error => m_Error ?? "";

    public override bool isDone => m_IsDone;

    public override void Update()
    {
        if (m_IsDone) return;
        if (request is not null)
        {
            if (!request.isDone) return;
            resource = request.asset;
            request = null;
            if (resource is null) m_Error = string.Format("asset {0} not exist!", name);
            OnFinish();
            return;
        }
        if (bundleTask is null || !bundleTask.isDone) return;
        if (bundleTask.error.Length > 0)
        {
            m_Error = bundleTask.error;
            OnFinish();
            return;
        }
        if (bundleTask.resource is not AssetBundle bundle)
        {
            m_Error = "bundle not exist! " + bundleTask.taskID;
            OnFinish();
            return;
        }
        var assetName = name;
        if (string.IsNullOrEmpty(assetName))
        {
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0)
            {
                m_Error = string.Format("asset {0} not exist!", name);
                OnFinish();
                return;
            }
            assetName = names[0];
        }
        if (async)
        {
            request = bundle.LoadAssetAsync(assetName, resourceType);
            return;
        }
        resource = bundle.LoadAsset(assetName, resourceType);
        if (resource is null) m_Error = string.Format("asset {0} not exist!", name);
        OnFinish();
    }

    public override void OnFinish() => m_IsDone = true;

    public override void Destroy()
    {
        bundleTask?.Unload();
        base.Destroy();
    }

    public void SetDone(Asset? asset)
    {
        resource = asset;
        OnFinish();
    }

    public bool PathEquals(string otherPath, string otherName, LoadSource otherSource)
    {
        // The name test is the cheaper one and usually decides, so it goes first; the result is the same.
        if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(otherName) && !string.Equals(name, otherName, StringComparison.OrdinalIgnoreCase)) return false;
        return PathEquals(otherPath, otherSource);
    }
}
