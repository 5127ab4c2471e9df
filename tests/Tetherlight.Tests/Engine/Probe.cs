/*
 * Counts each callback and appends its name and label to one static list, so tests can check both
 * how often and in which order components ran.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Engine;

/// <summary>Records the callbacks it gets into a shared journal.</summary>
public class Probe : Component, IStart, IFrameUpdate, IPhysicsStep
{
    public static readonly List<string> Journal = new();
    public string Label = "";
    public int Starts;
    public int Frames;
    public int Steps;
    public int Calls;
    public string? DisableSelfOnStart;

    public void Start()
    {
        Starts++;
        Journal.Add("start " + Label);
    }

    public void Update()
    {
        Frames++;
        Journal.Add("frame " + Label);
    }

    public void FixedUpdate()
    {
        Steps++;
        Journal.Add("step " + Label);
    }

    public void Later()
    {
        Calls++;
        Journal.Add("later " + Label);
    }
}

/// <summary>
/// Inherits the recording unchanged; the negative order makes it start ahead of a plain Probe.
/// </summary>
[StartOrder(-100)]
public sealed class EarlyProbe : Probe
{
}
