/*
 * Checks the timing of a well lid in an engine stepped by hand, 0.01 s a frame. LidRig builds a
 * scene with a closed lid, a test asks it to open or close, and Timeline.Run then steps the engine
 * and notes when each observable change first shows. The tests compare these times with one
 * another as a chain: arrival, state change, work off, second end clip, settled. Run must follow
 * the open or close call, because it derives the goal height from openIt on entry.
 */
using System.Numerics;
using Tetherlight.Platform;

namespace Tetherlight.Tests.Stations;

using Engine = Tetherlight.Platform.Engine;

public sealed class WellLidTests
{
    /// <summary>
    /// Times are only as fine as this step: a tolerance of 0.011 allows one frame of slack plus
    /// rounding, while 0.001 demands the exact frame.
    /// </summary>
    private const float Frame = 0.01f;
    private const float EndClipLength = 0.7f;

    /// <summary>A lid at local height 2 with its slide source (off) and inner light (off), settled closed.</summary>
    internal sealed class LidRig
    {
        public readonly Engine Engine = new();
        public readonly WellLid Lid;
        public readonly AudioSource Slide;
        public readonly MeshRenderer Light;

        public LidRig(float verticalDelta, float speed)
        {
            var scene = Engine.NewScene("lid");
            var well = new SceneObject("Well", scene);
            var plate = new SceneObject("Lid", scene);
            plate.Transform.SetParent(well.Transform, worldPositionStays: false);
            // Three different coordinates let a test see that only the height changes: opening by
            // 0.5 must end at (1, 1.5, 3).
            plate.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            var sound = new SceneObject("Slide", scene);
            Slide = sound.AddComponent<AudioSource>();
            Slide.Clip = new AudioClip("slide", new float[400], 100);
            Slide.Loop = true;
            Slide.Enabled = false;
            Light = new SceneObject("Light", scene).AddComponent<MeshRenderer>();
            Light.Enabled = false;
            Lid = new WellLid
            {
                lid = plate.Transform,
                verticalDelta = verticalDelta,
                speed = speed,
                endSlideSound = new AudioClip("end", new float[(int)(EndClipLength * 100)], 100),
                slideSound = Slide,
                lightInside = Light,
                Enabled = false,
            };
            well.AddComponent(Lid);
            Engine.RunFrame(Frame);
        }

        public float Height => Lid.lid.LocalPosition.Y;
        public float Now => Engine.Time.TimeSinceStart;
    }

    /// <summary>Game times at which the lid's observable state first changed, frame by frame.</summary>
    private sealed class Timeline
    {
        /// <summary>
        /// -1 means not seen yet. The checks in Run write a time only while it is negative, so the
        /// first sighting stays.
        /// </summary>
        public float Moving = -1, Arrived = -1, AtGoal = -1, WorkOff = -1, Settled = -1;
        public readonly List<float> EndClips = new();
        public bool LightAtEnd;
        public bool ClosedWhilePending;

        public static Timeline Run(LidRig rig, float seconds)
        {
            var t = new Timeline();
            float goal = rig.Lid.openIt ? 2f - rig.Lid.verticalDelta : 2f;
            int oneShots = rig.Slide.OneShotCount;
            for (int i = 0; i < (int)(seconds / Frame); i++)
            {
                rig.Engine.RunFrame(Frame);
                float now = rig.Now;
                var lid = rig.Lid;
                if (t.Moving < 0 && lid.currentState == WellLid.StatePoints.Moving) t.Moving = now;
                // Exact equality holds only if the last step lands on the goal itself; stopping a
                // hair short would leave Arrived at -1.
                if (t.Arrived < 0 && rig.Height == goal) t.Arrived = now;
                if (t.AtGoal < 0 && t.Moving >= 0 && lid.currentState != WellLid.StatePoints.Moving) t.AtGoal = now;
                if (t.WorkOff < 0 && t.Moving >= 0 && !lid.Enabled) t.WorkOff = now;
                if (t.Settled < 0 && t.Moving >= 0 && lid.IsClosed() == !lid.openIt && !lid.waitingForDeactivation && !rig.Slide.Enabled) t.Settled = now;
                // Latches on a single frame, so even a brief report of closed during the pending
                // switch-off fails the closing test.
                if (lid.IsClosed() && (lid.waitingForDeactivation || rig.Slide.Enabled)) t.ClosedWhilePending = true;
                // Comparing with the previous frame's count turns a running total into times.
                // Starting from the count on entry leaves out clips of an earlier run, so closing
                // sees 2, not 4.
                if (rig.Slide.OneShotCount > oneShots) t.EndClips.Add(now);
                oneShots = rig.Slide.OneShotCount;
            }
            t.LightAtEnd = rig.Light.Enabled;
            return t;
        }
    }

    [Fact]
    public void Opening_slides_down_with_its_sounds_and_settles_after_the_end_clip_and_a_second()
    {
        var rig = new LidRig(verticalDelta: 0.5f, speed: 1f);
        Assert.True(rig.Lid.IsClosed());
        float opened = rig.Now;
        rig.Lid.OpenLid();
        Assert.True(rig.Light.Enabled);

        rig.Engine.RunFrame(Frame);
        Assert.Equal(WellLid.StatePoints.Moving, rig.Lid.currentState);
        Assert.True(rig.Slide.Enabled && rig.Slide.IsPlaying);
        Assert.Equal(0.5f, rig.Slide.Pitch);
        Assert.False(rig.Lid.IsClosed());

        var t = Timeline.Run(rig, 4f);
        // One frame has already run since OpenLid, so t.Moving would come a frame late; the start
        // is worked out from the clock instead.
        float moving = opened + Frame;
        Assert.Equal(moving + 0.15f, t.EndClips[0], 0.011f);
        Assert.Equal(moving + 0.5f, t.Arrived, 0.011f);                 // 0.5 units at 1 unit/s
        Assert.Equal(t.Arrived + Frame, t.AtGoal, 0.001f);                // the frame after arriving
        Assert.Equal(WellLid.StatePoints.MovedDown, rig.Lid.currentState);
        Assert.Equal(t.AtGoal + Frame, t.WorkOff, 0.001f);                // the next frame stops the work
        Assert.Equal(2, t.EndClips.Count);
        Assert.Equal(t.WorkOff + 0.15f, t.EndClips[1], 0.011f);
        // With the start at 0.02 s: arrival 0.52, state change 0.53, work off 0.54, second clip
        // 0.69, settled 0.69 + 0.7 + 1 = 2.39 s.
        Assert.Equal(t.EndClips[1] + EndClipLength + 1f, t.Settled, 0.011f);
        Assert.True(t.LightAtEnd);
        Assert.Equal(new Vector3(1f, 1.5f, 3f), rig.Lid.lid.LocalPosition);
        Assert.False(rig.Lid.IsClosed());
    }

    [Fact]
    public void Closing_rises_back_switches_the_light_off_and_counts_as_closed_only_once_settled()
    {
        var rig = new LidRig(verticalDelta: 0.5f, speed: 1f);
        rig.Lid.OpenLid();
        // Opening needs about 2.4 s to settle, so after 3 s the closing starts from a lid at rest.
        Timeline.Run(rig, 3f);
        rig.Lid.CloseLid();

        var t = Timeline.Run(rig, 4f);
        Assert.Equal(2f, rig.Height);
        Assert.Equal(WellLid.StatePoints.Closed, rig.Lid.currentState);
        Assert.False(t.LightAtEnd);
        Assert.Equal(2, t.EndClips.Count);
        Assert.True(rig.Lid.IsClosed());
        // Back in the closed state long before the station may take the creature in again.
        Assert.Equal(t.EndClips[1] + EndClipLength + 1f, t.Settled, 0.011f);
        Assert.True(t.Settled - t.AtGoal > 1.7f);
        Assert.False(t.ClosedWhilePending);
        Assert.False(rig.Slide.Enabled);
    }

    [Fact]
    public void A_movement_shorter_than_the_end_clip_delay_still_settles()
    {
        var rig = new LidRig(verticalDelta: 0.05f, speed: 1f);
        rig.Lid.OpenLid();
        var t = Timeline.Run(rig, 3f);
        // The first end clip already finds the movement over and schedules a switch-off of its own.
        Assert.True(t.AtGoal < t.EndClips[0]);
        Assert.Equal(2, t.EndClips.Count);
        // The wait counts from the first clip, at about 0.15 s; counted from the second, at about
        // 0.22 s, it would end 0.07 s later and miss the tolerance.
        Assert.Equal(t.EndClips[0] + EndClipLength + 1f, t.Settled, 0.011f);
        Assert.Equal(WellLid.StatePoints.MovedDown, rig.Lid.currentState);
        Assert.False(rig.Slide.Enabled);
    }
}
