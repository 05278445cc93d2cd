namespace Mirefen.Engine.Input;

/// <summary>
/// Finds the clicks a once-a-frame sample of the mouse button lost: a press and its release that both
/// fell between two samples leave the sampled button up, neither pressed nor released. A raw source that
/// sees every button event (an X input extension's raw events) reports them here as they arrive; each
/// frame, after those reports, <see cref="TakeLost"/> compares them with the sample.
/// <para>
/// The raw source runs ahead of the sample (it is read after the window's events were polled), so a
/// press and release the raw source saw may still show in the sample later, one frame as pressed and a
/// later one as released. A raw click therefore counts as lost only in a frame whose sample shows the
/// button quiet (up, no press, no release); every release the sample does show pays one raw click off.
/// </para>
/// </summary>
public sealed class LostClicks
{
    private bool _rawDown;
    private int _unseen;

    /// <summary>The raw source saw the button go down.</summary>
    public void RawPress() => _rawDown = true;

    /// <summary>The raw source saw the button go up; with a press before it, that is a click.</summary>
    public void RawRelease()
    {
        if (!_rawDown) return;
        _rawDown = false;
        _unseen++;
    }

    /// <summary>Forgets the raw events so far: they were not meant for the window (it lacked focus or the pointer).</summary>
    public void Forget()
    {
        _rawDown = false;
        _unseen = 0;
    }

    /// <summary>Whether the frame's sample lost a click: then the caller adds a press and a release.</summary>
    public bool TakeLost(in PointerState sample)
    {
        if (sample.Released && _unseen > 0) _unseen--;
        if (sample.Down || sample.Pressed || sample.Released || _unseen == 0) return false;
        // Several clicks within one frame make one: the frame sees one press and one release per finger.
        _unseen = 0;
        return true;
    }
}
