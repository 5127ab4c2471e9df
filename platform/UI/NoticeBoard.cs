namespace Tetherlight.Platform;

/// <summary>
/// Short messages for the player that outlive scene reloads: problems with the saved game, for now.
/// One is shown at a time (<see cref="Current"/>) until the player dismisses it; the same text is
/// posted at most once per run. The engine posts the preference store's problems here at the start
/// of each frame; what shows them is scene data (a notice panel the program adds to the scene).
/// Main thread only.
/// </summary>
public sealed class NoticeBoard
{
    private readonly List<string> waiting = new();
    private readonly HashSet<string> posted = new(StringComparer.Ordinal);

    /// <summary>The notice on screen, or null.</summary>
    public string? Current => waiting.Count > 0 ? waiting[0] : null;

    /// <summary>Changes whenever <see cref="Current"/> does, so a panel can tell cheaply each frame.</summary>
    public int Version { get; private set; }

    /// <summary>Called after a notice was posted (also when others are still waiting).</summary>
    public event Action? Posted;

    /// <summary>Queues a notice; a text already posted in this run is ignored.</summary>
    public void Post(string text)
    {
        if (!posted.Add(text)) return;
        waiting.Add(text);
        Version++;
        Posted?.Invoke();
    }

    /// <summary>Takes the current notice away; the next waiting one, if any, shows instead.</summary>
    public void Dismiss()
    {
        if (waiting.Count == 0) return;
        waiting.RemoveAt(0);
        Version++;
    }
}
