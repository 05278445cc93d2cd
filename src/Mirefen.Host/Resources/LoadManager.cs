namespace Mirefen.Host.Resources;

/// <summary>Resolves relative resource paths to the data folder or the installed package.</summary>
public static class LoadManager
{
    /// <summary>Set at start-up; the host never reads it (the automatic source prefers the data folder anyway).</summary>
    public static bool useDownloadData { get; set; }
}
