using Mirefen.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Mirefen.WindowTests;

/// <summary>Screenshots of the scene tests' window and the colour distance their pixel checks use.</summary>
internal static class PictureShots
{
    /// <summary>
    /// Draws a frame, then one more that writes the screenshot into <paramref name="folder"/>; a copy stays in
    /// the temp folder (as "mirefen-" + file) to look at after the run. The caller unloads the image.
    /// </summary>
    public static Image Shoot(FrameLoop loop, string folder, string file)
    {
        loop.Step();
        var path = Path.Combine(folder, file);
        loop.Backend.RequestScreenshot(path);
        loop.Step();
        Assert.True(File.Exists(path), "no screenshot was written");
        File.Copy(path, Path.Combine(Path.GetTempPath(), "mirefen-" + file), overwrite: true);
        return Raylib.LoadImage(path);
    }

    /// <summary>The summed difference of the red, green and blue channels.</summary>
    public static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
}
