using Mirefen.Engine.Core;
using Mirefen.Host.Platform.Sdks;
using Mirefen.Logging;
using Mirefen.Lua;

namespace Mirefen.Host.Platform;

/// <summary>
/// Push messaging: registers for incoming messages and the registration token, asks for notification
/// permission, and subscribes scripts to topics. Incoming messages are only logged.
/// </summary>
[LuaExpose]
public static class FcmManager
{
    public static bool isFirebaseInitialized { get; private set; }

    /// <summary>The last registration token received; empty until one came.</summary>
    public static string Token { get; set; } = "";

    /// <summary>The messaging SDK the handlers are registered with, if any.</summary>
    private static IFirebaseMessaging? _registeredWith;

    private static IFirebaseMessaging Messaging => PhoneSide.Current.Messaging;

    public static void InitializeFirebase()
    {
        // Set up twice (start-up, then a script), the handlers are still registered once.
        Destroy();
        var messaging = Messaging;
        messaging.MessageReceived += OnMessageReceived;
        messaging.TokenReceived += OnTokenReceived;
        _registeredWith = messaging;
        Log.Info("Firebase Messaging Initialized");
        messaging.RequestPermissionAsync().ContinueWith(task => MainThread.Post(() => LogTaskCompletion(task, "RequestPermissionAsync")), TaskScheduler.Default);
        isFirebaseInitialized = true;
    }

    public static void Destroy()
    {
        if (Interlocked.Exchange(ref _registeredWith, null) is not { } messaging) return;
        messaging.MessageReceived -= OnMessageReceived;
        messaging.TokenReceived -= OnTokenReceived;
    }

    public static void SubscribeAsync(string topic, Action<bool>? callBack) => Topic(Messaging.SubscribeAsync(topic), "SubscribeAsync", callBack);

    public static void UnsubscribeAsync(string topic, Action<bool>? callBack) => Topic(Messaging.UnsubscribeAsync(topic), "UnsubscribeAsync", callBack);

    /// <summary>Shows a received message's title and body in the game (the boot sets it to the in-game notice).</summary>
    public static Action<string, string>? ShowNotice { get; set; }

    public static void OnMessageReceived(FirebaseMessage message)
    {
        Log.Info("Received a new message");
        if (message.Notification is { } n)
        {
            Log.Info("title: " + n.Title);
            Log.Info("BodyLocalizationKey" + n.BodyLocalizationKey);
            Log.Info("TitleLocalizationKey" + n.TitleLocalizationKey);
            Log.Info("body: " + n.Body);
        }
        // The player sees it too, on whatever screen is open.
        if (message.Notification is { } shown && (shown.Title is { Length: > 0 } || shown.Body is { Length: > 0 }))
            ShowNotice?.Invoke(shown.Title ?? "", shown.Body ?? "");
        if (!string.IsNullOrEmpty(message.From)) Log.Info("from: " + message.From);
        if (message.Link is not null) Log.Info("link: " + message.Link);
        if (message.Data.Count == 0) return;
        Log.Info("data:");
        foreach (var (key, value) in message.Data) Log.Info("  " + key + ": " + value);
    }

    public static void OnTokenReceived(string token)
    {
        Token = token;
        Log.Info("Received Registration Token");
    }

    /// <summary>Logs how <paramref name="task"/> ended under <paramref name="operation"/>; true when it completed.</summary>
    public static bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Info(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Info(operation + " encounted an error.");
            foreach (var error in task.Exception!.Flatten().InnerExceptions)
            {
                if (error is FirebaseMessagingException firebase) Log.Info(string.Format("Error.{0}: ", firebase.ErrorCode) + firebase);
                else Log.Info(error.ToString());
            }
            return false;
        }
        Log.Info(operation + " completed");
        return true;
    }

    /// <summary>What a topic request's outcome is recorded as coming from (a replay takes the recorded one).</summary>
    private const string TopicSource = "push topic";

    private const string Completed = "completed";

    private static void Topic(Task request, string operation, Action<bool>? callBack) =>
        request.ContinueWith(task => MainThread.PostAnswer(TopicSource, Outcome(task), outcome =>
        {
            var lines = outcome.Split('\n');
            Log.Info(operation + " " + lines[0]);
            foreach (var line in lines.AsSpan(1)) Log.Info(line);
            callBack?.Invoke(outcome == Completed);
        }), TaskScheduler.Default);

    /// <summary>How a task ended, as the text logged after the operation's name ("completed" when it did).</summary>
    private static string Outcome(Task task)
    {
        if (task.IsCanceled) return "canceled.";
        if (!task.IsFaulted) return Completed;
        var lines = task.Exception!.Flatten().InnerExceptions.Select(error =>
            error is FirebaseMessagingException firebase ? string.Format("Error.{0}: ", firebase.ErrorCode) + firebase : error.ToString());
        return "encounted an error.\n" + string.Join("\n", lines);
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void Reset()
    {
        Destroy();
        isFirebaseInitialized = false;
        Token = "";
    }
}
