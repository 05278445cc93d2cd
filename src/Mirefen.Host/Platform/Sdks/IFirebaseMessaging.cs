namespace Mirefen.Host.Platform.Sdks;

/// <summary>
/// The push messaging SDK as the host calls it: handlers for incoming messages and for the registration
/// token, called on the main frame loop; the permission request and topic subscriptions, each a task that
/// fails with <see cref="FirebaseMessagingException"/>.
/// </summary>
public interface IFirebaseMessaging
{
    event Action<FirebaseMessage>? MessageReceived;

    event Action<string>? TokenReceived;

    Task<bool> RequestPermissionAsync();

    Task SubscribeAsync(string topic);

    Task UnsubscribeAsync(string topic);
}
