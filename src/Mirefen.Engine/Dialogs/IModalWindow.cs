namespace Mirefen.Engine.Dialogs;

/// <summary>A window that can show a modal file chooser drawn by the game itself (see <see cref="InWindowChooser"/>).</summary>
public interface IModalWindow : IFileChooser
{
}
