using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight;

/// <summary>
/// What the creature's own body sounds like: a soft step for every <see cref="stepLength"/> units it
/// walks on the ground (roped, free, waiting or walking alone), louder the faster it goes, and a rush
/// of air once, when it leaves the ground for its fall. The whoosh dies away by itself, and further
/// as the body falls away from the camera that stays behind.
///
/// It sits on the creature's object beside <see cref="Character"/> and runs each frame; a jump of
/// more than a unit in one frame (a restored position, a warp) is no walk.
/// </summary>
public sealed class CreatureSounds : Component, IStart, IFrameUpdate
{
    // A move of more than this in one frame is a placement, not a walk, units.
    private const float TeleportDistance = 1f;

    /// <summary>Plays the steps (a source on or under the creature).</summary>
    public AudioSource steps = null!;

    /// <summary>Step sounds, taken in turn so that a walk does not repeat one sound.</summary>
    public AudioClip[] stepClips = [];

    /// <summary>Plays the fall's whoosh.</summary>
    public AudioSource fall = null!;

    public AudioClip whoosh = null!;

    /// <summary>Units walked between two steps.</summary>
    public float stepLength = 0.55f;

    /// <summary>Walking speed (units per second) at which a step sounds at full volume; slower is softer.</summary>
    public float fullStepSpeed = 3f;

    private Character creature = null!;
    private Vector3 last;
    private float walked;
    private int nextClip;
    private bool fell;

    /// <summary>Steps played so far, for tools and tests.</summary>
    public int StepsPlayed { get; private set; }

    /// <summary>Whether the fall's whoosh has been played.</summary>
    public bool Fell => fell;

    public void Start()
    {
        creature = GetComponent<Character>()
            ?? throw new InvalidOperationException($"scene error: {SceneObject.Path} has CreatureSounds but no Character.");
        last = Transform.Position;
    }

    public void Update()
    {
        var now = Transform.Position;
        var moved = new Vector2(now.X - last.X, now.Z - last.Z).Length();
        last = now;

        var phase = creature.CurrentPhase();
        if (phase == Character.Phase.Falling)
        {
            if (!fell)
            {
                fell = true;
                if (whoosh is not null) fall.PlayOneShot(whoosh);
            }
            return;
        }
        if (phase == Character.Phase.Ended || moved > TeleportDistance) return;

        walked += moved;
        if (walked < stepLength) return;
        walked -= stepLength;
        if (walked > stepLength) walked = 0f;
        if (stepClips.Length == 0) return;

        float dt = Clock.FrameDuration;
        float speed = dt > 0f ? moved / dt : 0f;
        float volume = 0.35f + 0.65f * Math.Clamp(speed / MathF.Max(fullStepSpeed, 0.01f), 0f, 1f);
        steps.PlayOneShot(stepClips[nextClip], volume);
        nextClip = (nextClip + 1) % stepClips.Length;
        StepsPlayed++;
    }
}
