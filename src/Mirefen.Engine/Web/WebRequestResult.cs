namespace Mirefen.Engine.Web;

/// <summary>How a web request ended. Network failures and error statuses are told apart.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    /// <summary>No answer, or the transfer broke off: refused, reset, timed out, aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError = 3,
}
