using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// The game's last sequence, on the object that the creature activates once it has fallen below
/// its end depth. It switches the game camera off and spins the ending's own body (shown in the
/// creature's place); while that body flies its indicator beats twelve times, ever slower and with
/// ever shorter rests; once the body lies still the ending's camera creeps forward while the
/// indicator beats one last slow time, and after 4 s of stillness the indicator goes out. Then the
/// title cards show one after another, the ending waits for the music to end, covers the screen,
/// forgets the saved position and loads the scene again from its beginning.
///
/// The flight beats run in the physics step, everything else in the frame, both on the game thread;
/// they share only the indicator colour (the flight beats set it while the body moves, the
/// stillness beat while it is still). The ending's camera looks at the body on every frame. It runs
/// once per scene load: the reload replaces it with a fresh one. Its frames allocate nothing.
/// </summary>
public sealed class EndingScene : Component, IStart, IPhysicsStep, IFrameUpdate
{
    /// <summary>A title card: its object (inactive until shown) and how long it shows.</summary>
    public sealed class Titles
    {
        /// <summary>The card's object; the ending activates it when its turn comes and deactivates it after.</summary>
        public SceneObject title = null!;

        /// <summary>Seconds of game time the card shows; counted down in place while it shows.</summary>
        public float timeToShow;
    }

    /// <summary>Where the ending is, for tools and run summaries.</summary>
    public enum Stage
    {
        /// <summary>Its object has not been activated yet.</summary>
        NotStarted,
        /// <summary>The body moves: the flight beats play (they pause while it rests).</summary>
        Flying,
        /// <summary>The body rests: the camera creeps and the last slow beat plays, for 4 s.</summary>
        Still,
        /// <summary>The title cards show one after another.</summary>
        Titles,
        /// <summary>Every card has ended; the music still plays.</summary>
        WaitingForMusic,
        /// <summary>The cover fades in; the scene reloads when it is fully shown.</summary>
        Fading,
        /// <summary>Progress is cleared and the reload is asked for.</summary>
        Done,
    }

    /// <summary>The ending's own camera (another one than the game's main camera).</summary>
    public Camera cam = null!;

    /// <summary>The body shown in the creature's place.</summary>
    public RigidBody playerRig = null!;

    /// <summary>The creature; only its <see cref="Character.lifeThreateningColor"/> is read.</summary>
    public Character oldPlayer = null!;

    /// <summary>The indicator mesh of the ending's body.</summary>
    public MeshRenderer dummyIndicator = null!;

    /// <summary>Objects deactivated when the ending starts, in order.</summary>
    public SceneObject[] disableOnes = [];

    /// <summary>The title cards, in showing order.</summary>
    public Titles[] titles = [];

    // The card now showing; equal to the number of cards once all are done.
    private int currentTitlesIndex;

    // The camera's creeping speed, units per second, and its bound.
    private float currentSpeed;
    private float maxSpeed = 0.05f;

    // Seconds of game time for which the body has been still with the camera below the creep line.
    private float timeSinceStopped;

    // Physics time since the last flight beat began, and the beats still to come after this one.
    private float timeInFlight;
    private int totalFlightBeats = 11;

    private MaterialPropertyBlock? props;
    private bool started;
    private bool done;

    /// <summary>Below this speed (units per second) the body counts as still; above it, as in flight.</summary>
    private const float RestSpeed = 0.01f;

    /// <summary>The camera creeps only while its world z is below this.</summary>
    public const float CreepLimitZ = -219f;

    /// <summary>Seconds of stillness after which the indicator goes out and the cards begin.</summary>
    public const float StillnessBeforeTitles = 4f;

    /// <summary>Speed of the one slow beat that plays over the first π seconds of stillness.</summary>
    private const float StillBeatSpeed = 1f;

    // The spin given to the body at the start, radians per second, whatever its mass.
    private static readonly Vector3 StartSpin = new(1f, -1f, 1f);

    /// <summary>The card now showing (the number of cards once all are done).</summary>
    public int CurrentTitlesIndex => currentTitlesIndex;

    /// <summary>Seconds for which the body has lain still under the creeping camera.</summary>
    public float TimeSinceStopped => timeSinceStopped;

    /// <summary>Flight beats still to come after the current one (11 at the start, 0 after the twelfth).</summary>
    public int FlightBeatsLeft => totalFlightBeats;

    /// <summary>The camera's creeping speed, units per second.</summary>
    public float CreepSpeed => currentSpeed;

    public void Start()
    {
        started = true;
        // The ending's camera is active by now too: never switch it off as if it were the game's.
        var main = Camera.MainOf(Scene);
        if (main is not null && main != cam) main.SceneObject.SetActive(false);
        playerRig.AngularVelocity += StartSpin;
        for (int i = 0; i < disableOnes.Length; i++) disableOnes[i].SetActive(false);
        SetColorToIndicator(Color.Clear);
    }

    /// <summary>The flight beats: while the body moves, beat after beat with a shrinking rest between.</summary>
    public void FixedUpdate()
    {
        if (!IsMoving()) return;
        timeInFlight += Clock.DeltaTime;
        float speed = totalFlightBeats * 0.5f + 15f;
        double beatLength = Math.PI / speed;
        if (timeInFlight < beatLength)
        {
            SetColorToIndicator(BeatColor(timeInFlight, speed));
        }
        else if (totalFlightBeats > 0 && timeInFlight - beatLength > totalFlightBeats / 10.0)
        {
            timeInFlight = 0f;
            totalFlightBeats--;
        }
    }

    public void Update()
    {
        float dt = Clock.DeltaTime;
        var camera = cam.Transform;
        camera.Rotation = MathUtil.LookRotation(playerRig.Position - camera.Position, Vector3.UnitY);

        if (playerRig.Velocity.Length() < RestSpeed && camera.Position.Z < CreepLimitZ)
        {
            timeSinceStopped += dt;
            // Along the world's +z, not along the view: the body drifts in the picture as it nears.
            camera.Position += Vector3.UnitZ * (dt * currentSpeed);
            float n = currentSpeed + dt * dt;
            if (n < maxSpeed) currentSpeed = n;
            if (timeSinceStopped < MathF.PI) SetColorToIndicator(BeatColor(timeSinceStopped, StillBeatSpeed));
        }
        if (!(timeSinceStopped > StillnessBeforeTitles)) return;

        var indicator = dummyIndicator.SceneObject;
        if (indicator.ActiveSelf) indicator.SetActive(false);

        if (currentTitlesIndex < titles.Length)
        {
            // The next card shows from the following frame: one frame without a card between two.
            var card = titles[currentTitlesIndex];
            if (!card.title.ActiveSelf) card.title.SetActive(true);
            card.timeToShow -= dt;
            if (card.timeToShow < 0f)
            {
                card.title.SetActive(false);
                currentTitlesIndex++;
            }
            return;
        }

        if (SaveSystem.Instance().core?.musicSource is { IsPlaying: true }) return;
        // Called on every frame of the fade; only the first call starts it.
        FadeOutScreen.FadeIn();
        if (!FadeOutScreen.IsFinished()) return;
        SaveSystem.Instance().ClearProgress();
        done = true;
        Enabled = false;
        Engine.LoadScene(Scene.Name);
    }

    /// <summary>Gives the ending's indicator a colour.</summary>
    public void SetColorToIndicator(Color c)
    {
        props ??= new MaterialPropertyBlock();
        props.SetColor(StaticVault.colorId, c);
        dummyIndicator.SetPropertyBlock(props);
    }

    /// <summary>Where the ending is now.</summary>
    public Stage CurrentStage()
    {
        if (!started) return Stage.NotStarted;
        if (done) return Stage.Done;
        if (!(timeSinceStopped > StillnessBeforeTitles)) return IsMoving() ? Stage.Flying : Stage.Still;
        if (currentTitlesIndex < titles.Length) return Stage.Titles;
        if (SaveSystem.Instance().core?.musicSource is { IsPlaying: true }) return Stage.WaitingForMusic;
        return Stage.Fading;
    }

    private bool IsMoving() => playerRig.Velocity.Length() > RestSpeed;

    // Clear at the ends of a beat, the creature's warning red at its peak.
    private Color BeatColor(float x, float speed)
        => Color.Lerp(Color.Clear, oldPlayer.lifeThreateningColor, Math.Clamp(Character.HeartBeat(x, speed), 0f, 1f));
}
