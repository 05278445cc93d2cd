using Mirefen.Engine.Assets;
using Mirefen.Engine.Core;
using Mirefen.Engine.Time;
using Mirefen.Engine.UI;
using Mirefen.Lua;

namespace Mirefen.Host.Presentation.Widgets;

/// <summary>
/// Plays a list of sprites on the image of its object, <see cref="FPS"/> frames a second, forwards or
/// backwards, once or looping. At most one frame advances per engine frame. A forward play that runs past
/// the last frame without looping calls <see cref="action"/> and stops.
/// </summary>
[LuaExpose]
public sealed class UIMovie : Component
{
    public Image? ImageSource;
    public int mCurFrame;
    public float mDelta;
    public float FPS = 5;
    public List<Sprite> SpriteFrames = [];
    public bool IsPlaying;
    public bool Foward = true;
    public bool AutoPlay;
    public bool Loop;
    public Action? action;

    public int FrameCount => SpriteFrames.Count;

    public static UIMovie Get(SceneObject obj) => obj.GetComponent<UIMovie>() ?? obj.AddComponent<UIMovie>();

    protected override void OnCreate() => ImageSource = GetComponent<Image>();

    protected override void OnStart()
    {
        if (AutoPlay)
        {
            IsPlaying = true;
            Foward = true;
        }
        else IsPlaying = false;
    }

    public void Play()
    {
        IsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        IsPlaying = true;
        Foward = false;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        IsPlaying = true;
        Foward = true;
    }

    /// <summary>Shows a frame at its own size.</summary>
    public void SetSprite(int index)
    {
        if (ImageSource is null || index < 0 || index >= SpriteFrames.Count) return;
        var sprite = SpriteFrames[index];
        ImageSource.sprite = sprite;
        if (ImageSource.layout is { } layout && sprite is not null) layout.size = new System.Numerics.Vector2(sprite.rect.Width, sprite.rect.Height);
    }

    protected override void OnFrame() => Advance(GameTime.deltaTime);

    /// <summary>One engine frame of the player.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || SpriteFrames.Count == 0) return;
        mDelta += seconds;
        if (mDelta <= 1 / FPS) return;
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0;
        if (mCurFrame >= 0 && mCurFrame < FrameCount)
        {
            SetSprite(mCurFrame);
            return;
        }
        if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
                SetSprite(mCurFrame);
            }
            else IsPlaying = false;
            return;
        }
        if (Loop)
        {
            mCurFrame = 0;
            SetSprite(0);
            return;
        }
        action?.Invoke();
        IsPlaying = false;
    }
}
