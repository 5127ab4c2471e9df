using System.Text;

namespace Tetherlight.Platform;

/// <summary>
/// Shows the engine's current notice (<see cref="NoticeBoard.Current"/>) in a label, with its panel
/// active only while there is one. The panel's button (bound to <see cref="Dismiss"/>) or Enter takes
/// the notice away. The text is rebuilt only when the notice changes, wrapped at
/// <see cref="LineLength"/> characters. It goes on while the game is paused: a notice may come while
/// the settings menu is open.
/// </summary>
[RunWhilePaused]
public sealed class NoticePanel : Component, IFrameUpdate
{
    private int shownVersion = -1;

    /// <summary>Shown while there is a notice.</summary>
    public SceneObject? Panel { get; set; }

    public UiText? Label { get; set; }

    /// <summary>Characters per line before the text wraps.</summary>
    public int LineLength { get; set; } = 84;

    public void Update()
    {
        var notices = Engine.Notices;
        if (notices.Current is not null && Engine.Input.GetKeyDown(Key.Enter)) notices.Dismiss();
        if (notices.Version == shownVersion) return;
        shownVersion = notices.Version;
        var text = notices.Current;
        Panel?.SetActive(text is not null);
        if (text is not null && Label is not null) Label.Text = Wrap(text, Math.Max(16, LineLength));
    }

    /// <summary>Bound to the panel's button.</summary>
    public void Dismiss() => Engine.Notices.Dismiss();

    /// <summary>Breaks text into lines of at most width characters, at blanks where it can.</summary>
    internal static string Wrap(string text, int width)
    {
        var sb = new StringBuilder(text.Length + 8);
        int lineStart = 0;
        while (text.Length - lineStart > width)
        {
            int cut = text.LastIndexOf(' ', lineStart + width, width);
            if (cut <= lineStart)
            {
                // A word longer than a line (a path): cut it where the line is full.
                sb.Append(text, lineStart, width).Append('\n');
                lineStart += width;
                continue;
            }
            sb.Append(text, lineStart, cut - lineStart).Append('\n');
            lineStart = cut + 1;
        }
        sb.Append(text, lineStart, text.Length - lineStart);
        return sb.ToString();
    }
}
