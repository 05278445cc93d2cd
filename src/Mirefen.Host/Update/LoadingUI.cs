using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Presentation;
using Mirefen.Host.Services;
using Mirefen.Logging;
using Mirefen.Lua;
using Message = Mirefen.Host.Update.VersionManager.Message;
using MessageStruct = Mirefen.Host.Update.VersionManager.MessageStruct;

namespace Mirefen.Host.Update;

/// <summary>
/// The loading screen shown while the version check and the resource update run (no script exists yet):
/// each update message becomes the progress bar's value, the status line, or a confirmation box whose
/// button continues the start-up.
/// </summary>
[LuaExpose]
public class LoadingUI : Base, IDescribedComponent
{
    public Slider? progress;
    public Text? progressText;
    public ConfirmBox? confirmBox;

    private readonly ChildBindings _bindings = new();
    private bool _bound;
    private Action<object?>? _listener;

    /// <summary>
    /// What the box buttons do in the running world; boot sets it so that retries reach the start-up stage
    /// that is current. Kept with the world, so a second client (or test) starts with the host's own.
    /// </summary>
    public static ILoadingActions Actions
    {
        get => World.Current.Subsystem<ActionsOfWorld>().Actions;
        set => World.Current.Subsystem<ActionsOfWorld>().Actions = value ?? new HostLoadingActions();
    }

    private sealed class ActionsOfWorld
    {
        public ILoadingActions Actions = new HostLoadingActions();
    }

    protected override void OnCreate()
    {
        Bind();
        // The stage that creates the screen may report in the same frame: listen at once when we can.
        if (Facade.Get<EventManager>(ManagerName.Event) is not null) Register();
    }

    protected override void OnStart()
    {
        if (_listener is null) StartRoutine(RegisterWhenReady());
    }

    protected override void OnDestroy()
    {
        // A destroyed screen must not keep receiving the messages of a later update.
        if (_listener is not null) Facade.Get<EventManager>(ManagerName.Event)?.UnregisterEvent(UpdateMessages.VersionUpdateEvent, _listener);
        _listener = null;
    }

    private IEnumerator RegisterWhenReady()
    {
        while (Facade.Get<EventManager>(ManagerName.Event) is null) yield return null;
        Register();
    }

    private void Register()
    {
        if (_listener is not null) return;
        _listener = message =>
        {
            if (message is MessageStruct update) DispatchVersionUpdateMessage(update);
        };
        Facade.Get<EventManager>(ManagerName.Event)!.RegisterEvent(UpdateMessages.VersionUpdateEvent, _listener);
    }

    /// <summary>Shows one update message. Unknown kinds, and kinds that change nothing on screen, are ignored.</summary>
    public void DispatchVersionUpdateMessage(MessageStruct message)
    {
        Bind();
        var p = message.param ?? [];
        switch (message.e)
        {
            case Message.CheckVersion:
                SetStatus(T("720047"));
                break;
            case Message.CheckVersionFailed:
                // A short reason; the address and the full error text are in the log.
                ShowBox(T("720048") + " (" + PlainReason.Of(At(p, 1) is IConvertible c && TryLong(c, out var code) ? code : 0, Word(p, 2)) + ")", Actions.RetryCheck);
                break;
            case Message.Download:
                ShowProgress("720051", Fraction(p, 0));
                break;
            case Message.DownloadSucc:
                SetStatus(T("720052"));
                break;
            case Message.DownloadUseMobileData:
                ShowBox(T("720049"), Actions.AllowCarrierData);
                break;
            case Message.DownloadFailed:
                ShowBox(p.Length > 1 ? T("720053") + " (" + Word(p, 1) + ")" : T("720053"), Actions.RetryUpdate);
                break;
            case Message.ZipError:
                ShowBox(T("720054"), Actions.RetryUpdate);
                break;
            case Message.Unzip:
                ShowProgress("720056", Fraction(p, 0));
                break;
            case Message.UnzipFailed:
                ShowBox(T("720055") + " (" + PlainReason.OfUnpack(Word(p, 1)) + ")", Actions.RetryUpdate);
                break;
            case Message.DownloadRetry:
                SetStatus(Fill(T("720064"), Word(p, 3), Number(p, 1), Number(p, 2)));
                break;
            case Message.Finish:
                progress?.sceneObject.SetActive(false);
                break;
            case Message.UpdateClient:
                // The box stays: the start-up cannot go on with this build.
                confirmBox?.SetOneButtonInfo("", T("720061"), OpenStore);
                break;
        }
    }

    /// <summary>The status line while work is under way: "TEXT:45.67%".</summary>
    public static string ProgressLine(string text, float fraction) =>
        text + ":" + Math.Clamp(float.IsFinite(fraction) ? fraction * 100 : 0, 0, 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    private static string T(string id) => LanguageModel.Instance.GetTextByID(id);

    /// <summary>Puts values into "{0}", "{1}"… of a language text; a text without them is shown as it is.</summary>
    private static string Fill(string text, params string[] values)
    {
        for (var i = 0; i < values.Length; i++) text = text.Replace("{" + i + "}", values[i], StringComparison.Ordinal);
        return text;
    }

    private void SetStatus(string text)
    {
        if (progressText is not null) progressText.text = text;
    }

    private void ShowProgress(string textId, float fraction)
    {
        if (progress is not null) progress.value = fraction;
        SetStatus(ProgressLine(T(textId), fraction));
    }

    private void ShowBox(string body, Action action)
    {
        if (confirmBox is null) return;
        var box = confirmBox;
        var shown = 0;
        box.SetOneButtonInfo("", body, () => box.HideShowing(shown, action));
        shown = box.showing;
    }

    private static void OpenStore()
    {
        var url = StoreUrl();
        if (string.IsNullOrEmpty(url)) Log.Warning("Loading screen: the version answer names no \"updateurl\" to open");
        else Actions.OpenStore(url);
    }

    /// <summary>The "updateurl" of the server's last answer (kept only once its signature held).</summary>
    internal static string? StoreUrl()
    {
        try
        {
            if (JsonNode.Parse(VersionInfo.onlineVersionInfo ?? "") is not JsonObject answer) return null;
            return answer["updateurl"] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // Parameters come from the update routines and from scripts; a missing or odd one shows as empty or 0
    // rather than failing the routine that sent the message.
    private static object? At(object?[] p, int i) => i < p.Length ? p[i] : null;

    private static string Word(object?[] p, int i) => Convert.ToString(At(p, i), CultureInfo.InvariantCulture) ?? "";

    private static string Number(object?[] p, int i) => At(p, i) is IConvertible c && TryLong(c, out var n) ? n.ToString(CultureInfo.InvariantCulture) : Word(p, i);

    private static float Fraction(object?[] p, int i)
    {
        try
        {
            return At(p, i) is IConvertible c ? Convert.ToSingle(c, CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return 0;
        }
    }

    private static bool TryLong(IConvertible value, out long number)
    {
        try
        {
            number = Convert.ToInt64(value, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            number = 0;
            return false;
        }
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        progress ??= _bindings.Component<Slider>(sceneObject, nameof(progress));
        progressText ??= _bindings.Component<Text>(sceneObject, nameof(progressText));
        confirmBox ??= _bindings.Component<ConfirmBox>(sceneObject, nameof(confirmBox));
    }

    /// <summary>Keys (child paths): progress (a Slider), progressText (a Text), confirmBox (a ConfirmBox).</summary>
    public void ApplyDescription(JsonElement data) =>
        _bindings.Read(data, nameof(LoadingUI), nameof(progress), nameof(progressText), nameof(confirmBox));
}
