using System.Numerics;
using Mirefen.Engine.Core;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Settings;
using Mirefen.Engine.Time;

namespace Mirefen.Host.Resources;

/// <summary>
/// Development overlay of the resource loaders: frame time and rate, bundles opening and cached,
/// asset loads in flight, and on demand the asset loads with their bundles' dependency trees. Drawn with
/// the immediate-mode GUI; texts are formatted into a reused buffer, so the summary lines allocate nothing per frame.
/// </summary>
public class ResourceView : Component
{
    public static string TAB = "\t";

    public Vector2 m_ScrollPos;
    public GuiStyle m_FontStyle = new() { TextColor = Rgba.White, FontSize = 14 };
    public float m_DeltaTime;
    public bool m_ShowDetail;

    private static readonly Rgba Shade = new(0, 0, 0, 128);
    private const float Column = 420, ColumnTop = 112;
    private readonly char[] _buffer = new char[512];
    private int _length;

    /// <summary>Where the last GUI pass drew the "显示详细信息" button (window pixels).</summary>
    public GuiRect detailsButton { get; private set; }

    protected override void OnFrame() => m_DeltaTime = GameTime.smoothDeltaTime;

    protected override void OnGuiPass()
    {
        // A column at the right edge, under the stage overlay: the screens' Back button (top left) stays free.
        var area = new GuiRect(Screen.width - Column - 10, ColumnTop, Column, Math.Max(0, Screen.height - ColumnTop - 10));
        ImmediateGui.Box(area, Shade);
        var lineHeight = m_FontStyle.FontSize + 6;
        var y = area.Y + 4;

        Begin();
        Append(m_DeltaTime * 1000f, "0.0");
        Append(" ms (");
        Append(m_DeltaTime > 0 ? 1f / m_DeltaTime : 0f, "0.");
        Append(" fps)");
        Line(area, ref y, lineHeight);

        Begin();
        Append("加载Bundle\t");
        Append(BundleManager.taskCount);
        Line(area, ref y, lineHeight);

        Begin();
        Append("缓存Bundle\t");
        Append(BundleManager.cacheCount);
        Line(area, ref y, lineHeight);

        Begin();
        Append("加载Asset\t\t");
        Append(AssetManager.taskCount);
        Line(area, ref y, lineHeight);

        detailsButton = new GuiRect(area.X, y, 100, 50);
        if (GuiControls.Button(detailsButton, "显示详细信息", m_FontStyle)) m_ShowDetail = !m_ShowDetail;
        if (GuiControls.Button(new GuiRect(area.X + 100, y, 100, 50), "清理资源缓存", m_FontStyle)) GC.Collect();
        y += 54;

        if (!m_ShowDetail) return;
        var view = GuiScrollView.Begin(new GuiRect(area.X, y, area.Width, area.Y + area.Height - y), ref m_ScrollPos);
        foreach (var task in AssetManager.taskes)
        {
            Begin();
            Append(task.bundleTask?.path ?? task.path);
            Append("(");
            Append((int)(task.progress * 100));
            Append("%)");
            view.Label(_buffer.AsSpan(0, _length), m_FontStyle);
            if (task.bundleTask?.task is BundleTask bundle) DrawDependencies(ref view, bundle.dependencies, 0);
        }
    }

    private void DrawDependencies(ref GuiScrollView view, LoadTaskR[]? dependencies, int depth)
    {
        if (dependencies is null || dependencies.Length == 0) return;
        depth++;
        foreach (var handle in dependencies)
        {
            if (handle.task is not BundleTask bundle) continue;
            Begin();
            for (var i = 0; i < depth; i++) Append(TAB);
            Append(bundle.path);
            Append("(");
            Append((int)(bundle.progress * 100));
            Append("%)");
            view.Label(_buffer.AsSpan(0, _length), m_FontStyle);
            DrawDependencies(ref view, bundle.dependencies, depth);
        }
    }

    private void Line(GuiRect area, ref float y, float height)
    {
        ImmediateGui.Label(new GuiRect(area.X + 4, y, area.Width - 8, height), _buffer.AsSpan(0, _length), m_FontStyle);
        y += height;
    }

    private void Begin() => _length = 0;

    private void Append(string text)
    {
        var count = Math.Min(text.Length, _buffer.Length - _length);
        text.AsSpan(0, count).CopyTo(_buffer.AsSpan(_length));
        _length += count;
    }

    private void Append(int value)
    {
        value.TryFormat(_buffer.AsSpan(_length), out var written);
        _length += written;
    }

    private void Append(float value, string format)
    {
        value.TryFormat(_buffer.AsSpan(_length), out var written, format);
        _length += written;
    }
}
