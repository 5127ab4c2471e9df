using System.ComponentModel.DataAnnotations;
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The scene's game coordinator, reached by everyone as <c>SaveSystem.Instance().core</c>. It holds
/// the scene's doors, pillar puzzles and music triggers (their array order is the order of their
/// stored progress), the creature, its navigation target and the music source.
///
/// Each frame it drives every enabled pillar puzzle and then every enabled automatic door (they have
/// no frame work of their own), moves the detached-profile trigger and leaves scratch marks behind
/// the creature. It starts before every component of default start order, the creature included,
/// because the creature's start loads progress through it.
///
/// The frame work allocates nothing once every scratch mark of the pool exists.
/// </summary>
[StartOrder(-1000)]
public sealed class PlayerSystem : Component, IStart, IFrameUpdate
{
    [Required]
    public Character player = null!;
    [Required]
    public NavMeshAgent playerTarget = null!;
    [Required]
    public Template scratchTemplate = null!;
    public AutoDoor[] autoDoors = [];
    public PillarsPuzzle[] puzzles = [];

    /// <summary>Position in this array is the stored music index; the last one is the ending's music.</summary>
    public MusicTrigger[] musicTriggers = [];
    [Required]
    public AudioSource musicSource = null!;

    /// <summary>Set once the phone resolution has been applied; outlives scene reloads.</summary>
    internal static bool appliedMobileSettings;

    /// <summary>The scratch-mark pool; exists from this component's start on.</summary>
    [NonSerialized]
    public ScratchesPool scratch = null!;

    [Required]
    public Transform detachedProfileTrigger = null!;

    /// <summary>Index in <see cref="musicTriggers"/> of the piece now playing; -1 for none.</summary>
    [NonSerialized]
    public int currentMusicIndex = -1;

    /// <summary>Index of the piece that played last while none plays now; -1 for none.</summary>
    [NonSerialized]
    public int lastMusicIndex = -1;

    /// <summary>The display's edges in pixels before the last rescale; 0 until one happens.</summary>
    internal int defaultResolutionSmallEdge;
    internal int defaultResolutionLargeEdge;

    // Physics times of the last creature mark and the last rope mark.
    private float lastTimePlaced;
    private float lastTimePlacedRope;

    // Least seconds between two creature marks, and between two rope marks of all ropes together.
    private readonly float periodScratches = 1f;
    private readonly float periodScratchesRope = 0.35f;

    public const int ScratchPoolCapacity = 500;

    /// <summary>Seconds over which one piece of music hands over to the next.</summary>
    public const float MusicCrossFadeSeconds = 2.5f;

    // Draws the scale of creature marks; seeded from the engine at start (from the clock in play,
    // fixed when the run fixes its seed).
    private Random rn = null!;

    public void Start()
    {
        rn = Engine.NewRandom();
        SaveSystem.Instance().core = this;
        SetMobileSettingsIfNeeded();
        scratch = new ScratchesPool(scratchTemplate, ScratchPoolCapacity, Scene);
    }

    public void Update()
    {
        for (int i = 0; i < puzzles.Length; i++)
        {
            var puzzle = puzzles[i];
            if (puzzle.Enabled) puzzle.ManualUpdate();
        }
        for (int i = 0; i < autoDoors.Length; i++)
        {
            var door = autoDoors[i];
            if (door.Enabled) door.ManualUpdate();
        }
        MoveDetachedProfileTrigger();
        PlaceScratchesForPlayer();
    }

    /// <summary>Waiting at a rope station, or walking alone without a rope.</summary>
    public bool isPlayerDetached() => player.isWaitingForChainSwitch || player.IsDetached();

    /// <summary>
    /// Travels at 3 units per second between local heights 0 (detached) and 3. Unclamped: the last
    /// step may overshoot a little, after which the object stops in that direction.
    /// </summary>
    private void MoveDetachedProfileTrigger()
    {
        var t = detachedProfileTrigger;
        float y = t.LocalPosition.Y;
        float dt = Clock.FrameDuration;
        if (isPlayerDetached())
        {
            if (y > 0f) t.LocalPosition -= new Vector3(0f, 3f, 0f) * dt;
        }
        else if (y < 3f)
        {
            t.LocalPosition += new Vector3(0f, 3f, 0f) * dt;
        }
    }

    /// <summary>
    /// Leaves a mark under the creature when it spins or has just started to move, at most one per
    /// second of physics time. Both queries are always asked: <see cref="Character.JustMoved"/>
    /// records the creature's position on each call.
    /// </summary>
    public void PlaceScratchesForPlayer()
    {
        bool rotating = player.IsRotatingFast();
        bool moved = player.JustMoved();
        if (!rotating && !moved) return;
        float t = Clock.FixedTime;
        if (!(t - lastTimePlaced > periodScratches)) return;
        lastTimePlaced = t;
        scratch.PlaceOne(player.Transform, 0.5f + 0.5f * (float)rn.NextDouble());
    }

    /// <summary>
    /// A rope link asks for a mark at pos (on the ground), turned by rot, of the given scale. All links
    /// share one period: at most one rope mark per 0.35 s of physics time; other requests are dropped.
    /// </summary>
    public void PlaceScratchForRope(Vector3 pos, Quaternion rot, float scale)
    {
        float t = Clock.FixedTime;
        if (!(t - lastTimePlacedRope > periodScratchesRope)) return;
        lastTimePlacedRope = t;
        scratch.PlaceOne(pos, rot, scale);
    }

    /// <summary>
    /// Plays the trigger's piece from its start, unless the music source already holds that clip,
    /// playing or ended: a piece that has played to its end is not started again by its own trigger.
    /// A piece that is playing fades out over <see cref="MusicCrossFadeSeconds"/> as the new one fades in.
    /// A trigger outside <see cref="musicTriggers"/> still plays, leaving the stored index as it was.
    /// </summary>
    public void SetMusicClip(MusicTrigger trigger)
    {
        if (musicSource.Clip == trigger.music) return;
        for (int i = 0; i < musicTriggers.Length; i++)
        {
            if (musicTriggers[i] == trigger) currentMusicIndex = i;
        }
        // Pieces hand over to each other: the one playing fades out as the new one fades in.
        musicSource.CrossFade(trigger.music, MusicCrossFadeSeconds);
    }

    // ---- resolution ----------------------------------------------------------------------------------

    /// <summary>On a phone, scales the resolution down once per run; never on the desktop.</summary>
    public void SetMobileSettingsIfNeeded()
    {
        if (!Engine.Display.IsMobilePlatform || appliedMobileSettings) return;
        appliedMobileSettings = true;
        SetScaledResolution(null);
    }

    /// <summary>
    /// Sets a full-screen resolution whose shorter edge is maxScaled (up or down) or, without a value,
    /// 720 for displays whose shorter edge exceeds 720 and 480 for those above 480; smaller displays
    /// are left alone. The aspect ratio is kept, the longer edge truncated. Records the edges before.
    /// </summary>
    public void SetScaledResolution(int? maxScaled)
    {
        var display = Engine.Display;
        int w = display.Width;
        int h = display.Height;
        int s = Math.Min(w, h);
        int target;
        if (maxScaled.HasValue) target = maxScaled.Value;
        else if (s > 720) target = 720;
        else if (s > 480) target = 480;
        else return;

        float ratio = (float)w / h;
        if (w > h)
        {
            defaultResolutionLargeEdge = w;
            defaultResolutionSmallEdge = h;
            display.SetResolution((int)(ratio * target), target, true);
        }
        else
        {
            defaultResolutionLargeEdge = h;
            defaultResolutionSmallEdge = w;
            display.SetResolution(target, (int)(target / ratio), true);
        }
    }

    /// <summary>
    /// Goes back to the resolution recorded by the last rescale, in the display's current orientation.
    /// Before any rescale there is nothing to go back to, and nothing happens.
    /// </summary>
    public void SetDefaultResolution()
    {
        if (defaultResolutionSmallEdge <= 0 || defaultResolutionLargeEdge <= 0) return;
        var display = Engine.Display;
        if (display.Width < display.Height) display.SetResolution(defaultResolutionSmallEdge, defaultResolutionLargeEdge, true);
        else display.SetResolution(defaultResolutionLargeEdge, defaultResolutionSmallEdge, true);
    }

    public void Set720p() => SetScaledResolution(720);

    public void Set480p() => SetScaledResolution(480);

    // ---- warps ---------------------------------------------------------------------------------------

    /// <summary>
    /// Stores a position at world x and z, at the coordinator's own height, and reloads the scene; the
    /// creature's start then restores it, with whatever doors, puzzles and music were last saved.
    /// </summary>
    public void MoveTo(float x, float z)
    {
        var store = Engine.Preferences;
        store.SetString(StaticVault.PositionKey, SaveFormat.FormatPosition(x, Transform.Position.Y, z));
        store.Save();
        Engine.LoadScene(Scene.Name);
    }

    public void MoveToStart() => MoveTo(-200f, -185f);

    public void MoveToDoors() => MoveTo(610f, 430f);

    public void MoveToLabyrinth() => MoveTo(-35.5f, 60f);

    public void MoveToEnd() => MoveTo(809f, 560f);

    public void MoveToScreenshot1() => MoveTo(510f, 360f);

    public void MoveToScreenshot2() => MoveTo(635f, 430f);

    public void MoveToScreenshot3() => MoveTo(70f, 160f);

    public void MoveToScreenshot4() => MoveTo(-70f, -75f);

    public void MoveToScreenshot5() => MoveTo(440f, 185f);

    public void MoveToScreenshot6() => MoveTo(340f, 270f);
}
