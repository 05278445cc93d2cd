namespace Mirefen.Host.Platform.Sdks;

/// <summary>The advertising identifier as the phone hands it out: asked for asynchronously, answered on the main frame loop.</summary>
public interface IAdvertisingId
{
    /// <summary>Asks for the id; <paramref name="answer"/> gets (id, tracking enabled, error), the error empty when there is none.</summary>
    void Request(Action<string, bool, string> answer);
}
