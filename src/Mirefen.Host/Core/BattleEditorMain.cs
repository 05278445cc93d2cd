using Mirefen.Engine.Core;
using Mirefen.Host.Presentation;

namespace Mirefen.Host.Core;

/// <summary>The battle editor's entry: registers the managers itself and goes straight to the editor stage.</summary>
public class BattleEditorMain : Component
{
    protected override void OnStart()
    {
        if (DiagnosticsMode.IsOn) LogViewer.Create(sceneObject);
        AppFacade.Instance.RegisterManagers();
        AppFacade.gameManager!.ChangeState("ProcBattleEditor", null, []);
    }
}
