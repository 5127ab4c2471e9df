using System.ComponentModel.DataAnnotations;
using System.Globalization;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// A developer line on screen: how many ropes exist and the screen resolution, for example
/// "2 1920x1080". The text is rebuilt only in frames in which one of the two has changed.
/// </summary>
public sealed class DebugPanel : Component, IFrameUpdate
{
    /// <summary>
    /// Ropes that exist: one more at every handout of a rope station, one fewer at every removal of an
    /// old rope. Process-wide: 0 when the run begins, kept across scene reloads. Main thread only.
    /// </summary>
    public static int ropesCount;

    /// <summary>Where the line is shown.</summary>
    [Required]
    public UiText debugLine = null!;

    // The rope count and the resolution last shown; 0 × 0 at first, so the first frame always shows.
    private int lastUpdated;
    private (int Width, int Height) r;

    public void Update()
    {
        bool changed = ropesCount != lastUpdated;
        if (changed) lastUpdated = ropesCount;
        var display = Engine.Display;
        if (display.Width != r.Width || display.Height != r.Height)
        {
            r = (display.Width, display.Height);
            Refresh();
        }
        else if (changed)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        var inv = CultureInfo.InvariantCulture;
        debugLine.Text = lastUpdated.ToString(inv) + " " + r.Width.ToString(inv) + "x" + r.Height.ToString(inv);
    }
}
