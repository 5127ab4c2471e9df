using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The developer layer's controls, for whatever scene runs: its buttons call the coordinator's warps
/// and resolution operations, F5 warps to the next rope station, F6 to F9 to the four named places.
/// At start it puts a <see cref="TestMode"/> over the scene's stations (on their nearest common
/// object) when the scene has a coordinator with a creature. Without a coordinator the buttons and
/// keys do nothing. Only the developer mode (<c>--dev</c>) adds this layer to a scene.
/// </summary>
public sealed class DeveloperTools : Component, IStart, IFrameUpdate
{
    /// <summary>The scene's game coordinator, found at start; none in scenes without one.</summary>
    [NonSerialized]
    public PlayerSystem? coordinator;

    /// <summary>The station tool this layer added, if the scene has stations and a creature.</summary>
    [NonSerialized]
    public TestMode? testMode;

    public void Start()
    {
        var cores = new List<PlayerSystem>(1);
        Scene.FindComponents(cores);
        if (cores.Count == 0) return;
        coordinator = cores[0];
        var stations = new List<ChainPlayerSwitch>();
        Scene.FindComponents(stations);
        if (stations.Count == 0 || coordinator.player is null) return;
        testMode = CommonObject(stations).AddComponent<TestMode>();
        testMode.player = coordinator.player;
        testMode.playerNav = coordinator.playerTarget;
    }

    public void Update()
    {
        var input = Engine.Input;
        if (input.GetKeyDown(Key.F5)) testMode?.WarpToNextSwitch();
        else if (input.GetKeyDown(Key.F6)) MoveToStart();
        else if (input.GetKeyDown(Key.F7)) MoveToDoors();
        else if (input.GetKeyDown(Key.F8)) MoveToLabyrinth();
        else if (input.GetKeyDown(Key.F9)) MoveToEnd();
    }

    // Bound to the layer's buttons.
    public void MoveToStart() => coordinator?.MoveToStart();
    public void MoveToDoors() => coordinator?.MoveToDoors();
    public void MoveToLabyrinth() => coordinator?.MoveToLabyrinth();
    public void MoveToEnd() => coordinator?.MoveToEnd();
    public void MoveToScreenshot1() => coordinator?.MoveToScreenshot1();
    public void MoveToScreenshot2() => coordinator?.MoveToScreenshot2();
    public void MoveToScreenshot3() => coordinator?.MoveToScreenshot3();
    public void MoveToScreenshot4() => coordinator?.MoveToScreenshot4();
    public void MoveToScreenshot5() => coordinator?.MoveToScreenshot5();
    public void MoveToScreenshot6() => coordinator?.MoveToScreenshot6();
    public void Set720p() => coordinator?.Set720p();
    public void Set480p() => coordinator?.Set480p();
    public void SetDefaultResolution() => coordinator?.SetDefaultResolution();

    /// <summary>
    /// The nearest object that holds every station; with stations under different roots, the first
    /// station's root (the tool then covers the stations there).
    /// </summary>
    private static SceneObject CommonObject(List<ChainPlayerSwitch> stations)
    {
        var common = stations[0].Transform;
        for (int i = 1; i < stations.Count; i++)
        {
            var t = stations[i].Transform;
            while (!IsAtOrBelow(t, common))
            {
                if (common.Parent is null) return common.SceneObject;
                common = common.Parent;
            }
        }
        return common.SceneObject;
    }

    private static bool IsAtOrBelow(Transform t, Transform ancestor)
    {
        for (var a = t; a is not null; a = a.Parent)
        {
            if (a == ancestor) return true;
        }
        return false;
    }
}
