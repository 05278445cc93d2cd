using System.Numerics;
using System.Text.Json;
using Mirefen.Engine.Assets;
using Mirefen.Engine.Gui;
using Mirefen.Engine.Scenes;
using Mirefen.Logging;

namespace Mirefen.Engine.UI;

public enum ImageType
{
    /// <summary>The picture stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine pieces: the corners keep their size (the border, in texture pixels = canvas units), the edges and middle stretch.</summary>
    Sliced,

    /// <summary>Only a fraction of the picture and rectangle is drawn, from the fill origin.</summary>
    Filled,
}

public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A rectangle of colour, or a sprite (or a whole texture) tinted by the colour, stretched, nine-sliced
/// or partly filled. A sprite named in a description is looked up through <see cref="UiSprites"/>;
/// when it cannot be found the image says so in the log and draws its plain colour.
/// </summary>
public sealed class Image : UiElement, IDescribedComponent
{
    private string? _spritePath;
    private float _fillAmount = 1;

    public Sprite? sprite { get; set; }

    /// <summary>A whole texture to draw when no sprite is set.</summary>
    public Texture2D? texture { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>0..1 of the picture shown by a filled image.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1);
    }

    public FillOrigin fillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Border of a sliced image in texture pixels: left, top, right, bottom.</summary>
    public Vector4 border { get; set; }

    protected internal override void OnCreate()
    {
        if (_spritePath is null || sprite is not null) return;
        sprite = UiSprites.Load(_spritePath);
        if (sprite is null)
        {
            var why = UiSprites.Loader is null ? "no sprite loader is set" : "it was not found";
            Log.Warning($"Image on '{name}': sprite '{_spritePath}' could not be loaded ({why}); drawing its colour instead");
        }
    }

    protected internal override void Draw(UiDrawList list, RectLayout layout)
    {
        var rect = layout.rect;
        var color = drawColor;
        var (tex, source) = Picture();
        if (type == ImageType.Filled)
        {
            (rect, source) = Fill(rect, source, _fillAmount, fillOrigin);
            if (rect.Width <= 0 || rect.Height <= 0) return;
        }
        if (type == ImageType.Simple && sceneObject.localEulerAngles != Vector3.Zero)
        {
            DrawTilted(list, rect, tex, source, color, sceneObject.localEulerAngles);
            return;
        }
        if (tex is null)
        {
            list.AddRect(rect, color);
            return;
        }
        if (type == ImageType.Sliced && border != Vector4.Zero)
        {
            DrawSliced(list, rect, tex, source, color, layout.pixelScale);
            return;
        }
        list.AddQuad(rect, tex, source, color);
    }

    private CanvasMesh? _tilted;

    /// <summary>
    /// An image turned by its object's Euler angles (degrees: x tips it towards the viewer, y turns it, z spins
    /// it in the screen's plane), seen in perspective about its rectangle's centre. One reused mesh.
    /// </summary>
    private void DrawTilted(UiDrawList list, GuiRect rect, Texture2D? tex, GuiRect source, Rgba color, Vector3 euler)
    {
        _tilted ??= new CanvasMesh { vertices = new Vector2[4], uv = new Vector2[4], triangles = [0, 1, 2, 0, 2, 3] };
        var rotation = Matrix4x4.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180, euler.X * MathF.PI / 180, euler.Z * MathF.PI / 180);
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var distance = 2 * MathF.Max(rect.Width, rect.Height);
        Span<Vector2> corners = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        for (var i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(corners[i].X * rect.Width, corners[i].Y * rect.Height, 0), rotation);
            var perspective = distance / MathF.Max(1, distance + p.Z);
            _tilted.vertices[i] = centre + new Vector2(p.X, p.Y) * perspective;
            _tilted.uv[i] = tex is null ? Vector2.Zero
                : new Vector2((source.X + (corners[i].X + 0.5f) * source.Width) / tex.width, (source.Y + (corners[i].Y + 0.5f) * source.Height) / tex.height);
        }
        list.AddMesh(_tilted, Vector2.Zero, Vector2.One, tex, color);
    }

    private (Texture2D? Texture, GuiRect Source) Picture()
    {
        if (sprite is { isUnloaded: false, texture.isUnloaded: false } s) return (s.texture, s.rect);
        if (texture is { isUnloaded: false } t) return (t, new GuiRect(0, 0, t.width, t.height));
        return (null, default);
    }

    /// <summary>The part of a rectangle and of its source that a fill amount shows, cut from the origin's side.</summary>
    public static (GuiRect Rect, GuiRect Source) Fill(GuiRect rect, GuiRect source, float amount, FillOrigin origin)
    {
        amount = Math.Clamp(amount, 0, 1);
        switch (origin)
        {
            case FillOrigin.Left:
                return (rect with { Width = rect.Width * amount }, source with { Width = source.Width * amount });
            case FillOrigin.Right:
                return (new GuiRect(rect.X + rect.Width * (1 - amount), rect.Y, rect.Width * amount, rect.Height),
                        new GuiRect(source.X + source.Width * (1 - amount), source.Y, source.Width * amount, source.Height));
            case FillOrigin.Top:
                return (rect with { Height = rect.Height * amount }, source with { Height = source.Height * amount });
            default:
                return (new GuiRect(rect.X, rect.Y + rect.Height * (1 - amount), rect.Width, rect.Height * amount),
                        new GuiRect(source.X, source.Y + source.Height * (1 - amount), source.Width, source.Height * amount));
        }
    }

    private void DrawSliced(UiDrawList list, GuiRect rect, Texture2D tex, GuiRect source, Rgba color, Vector2 pixelScale)
    {
        // Corners keep their size in canvas units but never take more than half the rectangle.
        float l = border.X, t = border.Y, r = border.Z, b = border.W;
        float dl = Math.Min(l * pixelScale.X, rect.Width / 2), dr = Math.Min(r * pixelScale.X, rect.Width / 2);
        float dt = Math.Min(t * pixelScale.Y, rect.Height / 2), db = Math.Min(b * pixelScale.Y, rect.Height / 2);
        Span<float> dx = [rect.X, rect.X + dl, rect.X + rect.Width - dr, rect.X + rect.Width];
        Span<float> dy = [rect.Y, rect.Y + dt, rect.Y + rect.Height - db, rect.Y + rect.Height];
        Span<float> sx = [source.X, source.X + l, source.X + source.Width - r, source.X + source.Width];
        Span<float> sy = [source.Y, source.Y + t, source.Y + source.Height - b, source.Y + source.Height];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            list.AddQuad(new GuiRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]), tex,
                new GuiRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), color);
        }
    }

    private static readonly ChoiceNames<ImageType> TypeNames = DescriptionReader.Names(
        ("simple", ImageType.Simple), ("sliced", ImageType.Sliced), ("filled", ImageType.Filled));

    private static readonly ChoiceNames<FillOrigin> OriginNames = DescriptionReader.Names(
        ("left", FillOrigin.Left), ("right", FillOrigin.Right), ("top", FillOrigin.Top), ("bottom", FillOrigin.Bottom));

    /// <summary>Keys: color, sprite (a path for the sprite loader), type, fillAmount, fillOrigin, border [l, t, r, b], raycastTarget.</summary>
    public void ApplyDescription(JsonElement data)
    {
        var reader = new DescriptionReader(data, nameof(Image));
        var c = color;
        if (reader.Color("color", ref c)) color = c;
        var path = "";
        if (reader.String("sprite", ref path) && path.Length > 0) _spritePath = path;
        var kind = type;
        if (reader.Choice("type", TypeNames, ref kind)) type = kind;
        var amount = _fillAmount;
        if (reader.Float("fillAmount", ref amount)) fillAmount = amount;
        var origin = fillOrigin;
        if (reader.Choice("fillOrigin", OriginNames, ref origin)) fillOrigin = origin;
        var edges = border;
        if (reader.Vector4("border", ref edges)) border = edges;
        var hit = raycastTarget;
        if (reader.Bool("raycastTarget", ref hit)) raycastTarget = hit;
        reader.Finish();
    }
}
