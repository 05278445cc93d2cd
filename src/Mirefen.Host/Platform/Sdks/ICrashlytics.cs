namespace Mirefen.Host.Platform.Sdks;

/// <summary>The crash reporter's call the host makes: who the reports belong to.</summary>
public interface ICrashlytics
{
    void SetUserId(string id);
}
