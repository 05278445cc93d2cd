namespace Mirefen.Host.Platform.Sdks;

/// <summary>The push service's error codes (the ones the desktop can meet).</summary>
public enum MessagingError
{
    Unknown = 0,
    InvalidArgument = 1,
    Unavailable = 2,
}

/// <summary>A failure of the push service, with its code.</summary>
public sealed class FirebaseMessagingException(MessagingError code, string message) : Exception(message)
{
    public MessagingError ErrorCode { get; } = code;
}
