using Mirefen.Engine.Input;

namespace Mirefen.Engine.Tests.Input;

public class LostClicksTests
{
    // One word a frame: the raw events read that frame (p press, r release), a colon, then what the
    // window's once-a-frame sample shows: q quiet (up), p pressed, d held down, r released. The raw
    // events are read after the window's poll, so they may run a frame ahead of the sample.
    [Theory]
    [InlineData("pr:q", "1")]
    [InlineData("p:q r:q", "01")]
    [InlineData("pr:q :q :q", "100")]
    // A slow click the sample shows itself: pressed, then released.
    [InlineData("p:q :p r:d :r :q", "00000")]
    [InlineData("p:p r:r :q", "000")]
    // The raw pair ran ahead: the sample shows it pressed next frame, released the one after.
    [InlineData("pr:p :r :q", "000")]
    [InlineData("p:q r:p :r :q", "0000")]
    // A lost click, then one the sample shows: each counted once.
    [InlineData("pr:q p:q r:p :r :q", "10000")]
    // Two quick clicks in one frame make one click; a release with no press seen (the press came
    // before the listening began) is none.
    [InlineData("prpr:q :q", "10")]
    [InlineData("r:q :q", "00")]
    public void A_raw_click_is_lost_only_when_the_sample_stays_quiet(string timeline, string lost)
    {
        var clicks = new LostClicks();
        var got = "";
        foreach (var frame in timeline.Split(' '))
        {
            var (raw, sample) = (frame[..frame.IndexOf(':')], frame[^1]);
            foreach (var c in raw)
            {
                if (c == 'p') clicks.RawPress();
                else clicks.RawRelease();
            }
            var state = new PointerState { Pressed = sample == 'p', Down = sample is 'p' or 'd', Released = sample == 'r' };
            got += clicks.TakeLost(state) ? "1" : "0";
        }
        Assert.Equal(lost, got);
    }

    [Fact]
    public void Raw_events_that_were_not_the_windows_are_forgotten()
    {
        var clicks = new LostClicks();
        clicks.RawPress();
        clicks.RawRelease();
        clicks.Forget();
        Assert.False(clicks.TakeLost(default));
        clicks.RawPress();
        clicks.Forget();
        clicks.RawRelease();
        Assert.False(clicks.TakeLost(default));
    }
}
