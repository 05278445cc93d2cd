using System.Text.Json;
using Mirefen.Engine.Core;
using Mirefen.Engine.Scenes;
using Mirefen.Engine.UI;
using Mirefen.Host.Kernel;
using Mirefen.Host.Presentation;
using Mirefen.Lua;

namespace Mirefen.Host.Update;

/// <summary>
/// The loading screen's confirmation box: a title, a body and either one button or two. Each call that
/// fills it adds click listeners; while the box stays shown they accumulate, and hiding it removes them all.
/// </summary>
[LuaExpose]
public class ConfirmBox : Base, IDescribedComponent
{
    public SceneObject? TwoButtonsGroup;
    public Button? TwoButtonConfirm;
    public Button? TwoButtonCancel;
    public SceneObject? OneButtonGroup;
    public Button? OneButtonConfirm;
    public Text? Title;
    public Text? Body;

    private readonly ChildBindings _bindings = new();
    private bool _bound;

    /// <summary>Counts the times the box appeared; a listener only hides the showing it was added to.</summary>
    public int showing { get; private set; }

    public bool isShown => sceneObject.activeSelf;

    /// <summary>Shows the box with one button; the box stays until <paramref name="onConfirm"/> hides it.</summary>
    public void SetOneButtonInfo(string title, string body, Action onConfirm)
    {
        Show(title, body);
        TwoButtonsGroup?.SetActive(false);
        OneButtonGroup?.SetActive(true);
        OneButtonConfirm?.onClick.AddListener(onConfirm);
    }

    /// <summary>Shows the box with two buttons; either button hides the box, then runs its action.</summary>
    public void SetTwoButtonInfo(string title, string body, Action onConfirm, Action onCancel)
    {
        Show(title, body);
        TwoButtonsGroup?.SetActive(true);
        var shown = showing;
        TwoButtonConfirm?.onClick.AddListener(() => HideShowing(shown, onConfirm));
        TwoButtonCancel?.onClick.AddListener(() => HideShowing(shown, onCancel));
        OneButtonGroup?.SetActive(false);
    }

    public void Hide() => sceneObject.SetActive(false);

    /// <summary>
    /// Hides the box if it is still the showing <paramref name="shown"/>, then runs the action. Hiding comes
    /// first so that an action that fails at once and fills the box again leaves it shown.
    /// </summary>
    public void HideShowing(int shown, Action action)
    {
        if (shown == showing) Hide();
        action();
    }

    protected override void OnCreate() => Bind();

    protected override void OnDisable()
    {
        TwoButtonConfirm?.onClick.RemoveAllListeners();
        TwoButtonCancel?.onClick.RemoveAllListeners();
        OneButtonConfirm?.onClick.RemoveAllListeners();
    }

    private void Show(string title, string body)
    {
        Bind();
        if (Title is not null) Title.text = title;
        if (Body is not null) Body.text = body;
        if (!sceneObject.activeSelf)
        {
            showing++;
            sceneObject.SetActive(true);
        }
    }

    /// <summary>The described paths are resolved once, on first use; fields set by code are kept.</summary>
    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        var root = sceneObject;
        TwoButtonsGroup ??= _bindings.Object(root, nameof(TwoButtonsGroup));
        TwoButtonConfirm ??= _bindings.Component<Button>(root, nameof(TwoButtonConfirm));
        TwoButtonCancel ??= _bindings.Component<Button>(root, nameof(TwoButtonCancel));
        OneButtonGroup ??= _bindings.Object(root, nameof(OneButtonGroup));
        OneButtonConfirm ??= _bindings.Component<Button>(root, nameof(OneButtonConfirm));
        Title ??= _bindings.Component<Text>(root, nameof(Title));
        Body ??= _bindings.Component<Text>(root, nameof(Body));
    }

    /// <summary>Keys (child paths): TwoButtonsGroup, TwoButtonConfirm, TwoButtonCancel, OneButtonGroup, OneButtonConfirm, Title, Body.</summary>
    public void ApplyDescription(JsonElement data) => _bindings.Read(data, nameof(ConfirmBox),
        nameof(TwoButtonsGroup), nameof(TwoButtonConfirm), nameof(TwoButtonCancel), nameof(OneButtonGroup), nameof(OneButtonConfirm), nameof(Title), nameof(Body));
}
