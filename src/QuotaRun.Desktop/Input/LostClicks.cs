namespace QuotaRun.Desktop.Input;

/// <summary>
/// Gives back the clicks that raylib loses. raylib keeps only the state of the mouse button at each frame, so a
/// press and release that reach it between two frames (a touchpad tap, a scripted click) leave no trace: the button
/// is up before and after. A second stream of the same button presses, straight from the display (see
/// <see cref="X11ButtonWatcher"/>), still holds them; comparing its releases with the releases raylib saw finds the
/// clicks that fell between frames, and each comes out as a sample that is pressed and released at once.
/// </summary>
public sealed class LostClicks
{
    private long _displayReleases;
    private long _seenReleases;
    private int _arriving;

    /// <summary>The sample of this frame, with a lost click put back when there is one.</summary>
    /// <param name="sample">raylib's view of the left button this frame.</param>
    /// <param name="releases">Left-button releases the display reported since the last frame.</param>
    /// <param name="pointerInside">Whether the pointer is over the window; clicks elsewhere are not the game's.</param>
    /// <remarks>Releases count from the frame after they are reported: by then raylib has read the same moment from the
    /// display (where the pointer was, whether it saw the button go down), so the two views are compared at one moment.</remarks>
    public PointerSample Next(PointerSample sample, int releases, bool pointerInside)
    {
        _displayReleases += _arriving;
        _arriving = releases;
        if (sample.Released) _seenReleases++;
        if (!pointerInside)
        {
            _seenReleases = _displayReleases;
            return sample;
        }
        // While raylib holds the button, the release it will see is still to come.
        if (sample.Down || sample.Pressed || sample.Released || _displayReleases <= _seenReleases) return sample;
        _seenReleases++;
        return sample with { Pressed = true, Released = true };
    }
}
