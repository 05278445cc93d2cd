using Mirefen.Engine.Core;
using Mirefen.Engine.Dialogs;
using Mirefen.Logging;

namespace Mirefen.Desktop.Phone;

/// <summary>
/// The phone's photo gallery as the desktop plays it: the desktop's open-file dialog for pictures
/// (<see cref="FileDialogs"/>: the answer file, zenity or the window's own chooser). The picked path is
/// answered on the next frame; a cancelled pick answers nothing, as the gallery does.
/// </summary>
public static class DesktopGallery
{
    public static readonly ExtensionFilter Pictures = new("Pictures", "png", "jpg", "jpeg", "bmp", "gif");

    public const string Title = "Choose a picture";

    public static void Pick(Action<string> picked)
    {
        var paths = FileDialogs.OpenFilePanel(Title, Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), [Pictures], multiselect: false);
        if (paths.Length == 0 || string.IsNullOrEmpty(paths[0]))
        {
            Log.Info("[desktop] picture pick cancelled");
            return;
        }
        var path = paths[0];
        MainThread.Post(() => picked(path));
    }
}
