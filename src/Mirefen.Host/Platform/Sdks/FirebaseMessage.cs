namespace Mirefen.Host.Platform.Sdks;

/// <summary>The notification part of a push message.</summary>
public sealed record FirebaseNotification(string? Title, string? Body, string? TitleLocalizationKey, string? BodyLocalizationKey);

/// <summary>A push message as the service hands it to the app.</summary>
public sealed record FirebaseMessage(string From, string? Link, string MessageId, FirebaseNotification? Notification, IReadOnlyDictionary<string, string> Data);
