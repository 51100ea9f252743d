/*
 * Steps small scenes through a Harness and checks two ways of moving objects: Animation, which
 * plays keyed clips, and Animator, which poses a CharacterRig from named parameters. Each Setup
 * registers a scene "T" and loads it at once, so the build callback has filled the captured
 * variables by the time they are returned. The tests then change state or parameters, step, and
 * read transforms back. A step is a sixtieth of a second, so step counts stand for time: 30 steps
 * are half a second.
 */
using System.Numerics;
using Ironshift.Engine.Animation;
using Ironshift.Engine.Rendering;
using Anim = Ironshift.Engine.Animation.Animation;

namespace Ironshift.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Receives the clip's fill and alpha tracks. The engine cannot know this private type, so it
    /// has to reach it through the two interfaces.
    /// </summary>
    sealed class Bar : Component, IAnimatableFill, IAnimatableColor
    {
        public float fillAmount { get; set; }
        public Color color { get; set; } = Color.White;
    }

    /// <summary>
    /// Builds a one-second clip with linear keys on the child "Panel", so the values tell the clip
    /// time: at 0.5 s X is 5, fill 0.5 and alpha 0.5.
    /// </summary>
    static (Harness h, Anim anim, SceneObject panel) Setup(WrapMode wrap = WrapMode.Once)
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        Anim anim = null!;
        SceneObject panel = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            var root = new SceneObject("Camera");
            panel = root.AddChild("Panel");
            panel.Add<Bar>();
            var clip = new AnimationClip("RobotViewAnim") { wrapMode = wrap }
                .Position("Panel", (0f, Vector3.Zero), (1f, new Vector3(10, 0, 0)))
                .Fill("Panel", (0f, 0f), (1f, 1f))
                .Alpha("Panel", (0f, 1f), (1f, 0f));
            // Automatic play is off so that a test can set speed and time before it calls Play.
            anim = root.Add<Anim>(a => { a.clip = clip; a.playAutomatically = false; });
            s.Add(root);
        });
        rt.Scenes.LoadImmediately("T");
        return (h, anim, panel);
    }

    [Fact]
    public void A_clip_played_backward_from_its_end_reaches_time_0_and_stops()
    {
        var (h, anim, panel) = Setup();
        var st = anim["RobotViewAnim"];
        st.speed = -1;
        // Play must keep this time and not rewind it. One step back from the end gives X = 10 -
        // 10/60, about 9.83, inside the range checked below.
        st.time = st.length;
        anim.Play();
        h.Step();
        Assert.True(anim.isPlaying);
        Assert.InRange(panel.transform.localPosition.X, 9.5f, 10f);
        // Together with the step above this makes 71 steps, about 1.18 s, which is past the one
        // second the clip needs to run back to 0.
        h.Step(70);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, st.time);
        Assert.Equal(0f, panel.transform.localPosition.X, 3);
        var bar = panel.GetComponent<Bar>()!;
        Assert.Equal(0f, bar.fillAmount, 3);
        Assert.Equal(1f, bar.color.a, 3);
    }

    [Fact]
    public void Forward_play_stops_at_the_end_keeping_the_end_pose_and_reversing_mid_way_turns_back()
    {
        var (h, anim, panel) = Setup();
        anim.Play();
        h.Step(30);
        var st = anim["RobotViewAnim"];
        Assert.InRange(st.time, 0.45f, 0.55f);
        st.speed = -1; // released half way: back from where it is
        // About 0.67 s backward, more than the half second that was played forward.
        h.Step(40);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, panel.transform.localPosition.X, 3);

        // st is the state that was set to -1 above, so its speed has to be turned forward again
        // before the replay.
        st.speed = 1;
        anim.Play();
        h.Step(70);
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, st.time);               // a finished once-clip rewinds…
        Assert.Equal(10f, panel.transform.localPosition.X, 3); // …and keeps its end pose
    }

    [Fact]
    public void Animation_holds_at_time_scale_0_and_resumes()
    {
        var (h, anim, panel) = Setup();
        anim.Play();
        h.Step(12);
        float x = panel.transform.localPosition.X;
        h.Rt.Time.timeScale = 0;
        // Two seconds of steps at scale 0. The position is compared without tolerance, so even a
        // tiny advance fails, while the clip must still count as playing.
        h.Step(120);
        Assert.Equal(x, panel.transform.localPosition.X);
        Assert.True(anim.isPlaying);
        h.Rt.Time.timeScale = 1;
        h.Step();
        Assert.True(panel.transform.localPosition.X > x);
    }

    /// <summary>
    /// 1.25 s is 75 steps on a one-second clip. Loop wraps to 0.25 s and X 2.5, PingPong is on its
    /// way back at 0.75 s and X 7.5, and ClampForever holds the end at 10.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 2.5f)]
    [InlineData(WrapMode.PingPong, 1.25f, 7.5f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 10f)]
    public void Wrap_modes_keep_playing_past_the_end(WrapMode wrap, float seconds, float expectedX)
    {
        var (h, anim, panel) = Setup(wrap);
        anim.Play();
        h.Step((int)(seconds * 60));
        Assert.True(anim.isPlaying);
        // One step moves X by about 0.17, so comparing to one decimal catches a clip that is a
        // single frame off.
        Assert.Equal(expectedX, panel.transform.localPosition.X, 1);
    }

    /// <summary>
    /// The two lookups fail differently: Play returns false, while the indexer throws and names the
    /// missing clip.
    /// </summary>
    [Fact]
    public void Unknown_clip_names_are_refused_clearly()
    {
        var (_, anim, _) = Setup();
        Assert.False(anim.Play("Nope"));
        var e = Assert.Throws<KeyNotFoundException>(() => anim["Nope"]);
        Assert.Contains("Nope", e.Message);
    }
}

public class AnimatorTests
{
    static (Harness h, Animator an, CharacterRig rig) Setup()
    {
        var h = new Harness(new RuntimeOptions { Seed = 1 });
        var rt = h.Rt;
        Animator an = null!; CharacterRig rig = null!;
        rt.Scenes.AddExtra("T", s =>
        {
            var root = new SceneObject("Robot");
            var hips = root.AddChild("Hips", new Vector3(0, 1, 0));
            var legL = hips.AddChild("LegL"); var legR = hips.AddChild("LegR");
            var armL = hips.AddChild("ArmL"); var armR = hips.AddChild("ArmR");
            rig = root.Add<CharacterRig>(r => { r.hips = hips.transform; r.leftLeg = legL.transform; r.rightLeg = legR.transform; r.leftArm = armL.transform; r.rightArm = armR.transform; });
            an = root.Add<Animator>();
            s.Add(root);
        });
        rt.Scenes.LoadImmediately("T");
        return (h, an, rig);
    }

    /// <summary>
    /// The absolute angle counts forward and backward swings alike.
    /// </summary>
    static float Swing(Transform t) => MathF.Abs(MathUtil.ToEulerDegrees(t.localRotation).X);

    [Fact]
    public void Parameters_switch_the_pose_from_idle_to_walk_to_dead()
    {
        var (h, an, rig) = Setup();
        h.Step(30);
        Assert.Equal(RigPose.Idle, an.pose);
        float idleMax = 0;
        for (int i = 0; i < 60; i++) { h.Step(); idleMax = MathF.Max(idleMax, Swing(rig.leftLeg!)); }
        Assert.True(idleMax < 1f, $"legs swing {idleMax}° standing still");

        an.SetBool("Walk", true);
        // The largest swing over 60 steps is taken because a walking leg passes through zero, and
        // a single frame could catch it there.
        float walkMax = 0;
        for (int i = 0; i < 60; i++) { h.Step(); walkMax = MathF.Max(walkMax, Swing(rig.leftLeg!)); }
        Assert.Equal(RigPose.Walk, an.pose);
        Assert.True(walkMax > 20f, $"legs swing only {walkMax}° walking");

        // Walk is still true here, so this also checks that Dead wins over it.
        an.SetBool("Dead", true);
        h.Step(90);
        Assert.Equal(RigPose.Dead, an.pose);
        Assert.True(Swing(rig.hips!) > 60f, "a dead robot lies down");
        // The hips start at height 1, so lying down has to lower them as well as tilt them.
        Assert.True(rig.hips!.localPosition.Y < 0.9f);
    }

    [Fact]
    public void Speed_float_picks_walk_or_run_and_a_trigger_clears_once_taken()
    {
        var (h, an, _) = Setup();
        an.SetFloat("Speed", 1.5f); h.Step();
        Assert.Equal(RigPose.Walk, an.pose);
        an.SetFloat("Speed", 6f); h.Step();
        Assert.Equal(RigPose.Run, an.pose);
        // Speed stays at 6 during the attack, which is why the pose returns to Run one step later,
        // once the trigger has been used up.
        an.SetTrigger("Attack"); h.Step();
        Assert.Equal(RigPose.Attack, an.pose);
        Assert.False(an.IsTriggerSet("Attack"));
        h.Step();
        Assert.Equal(RigPose.Run, an.pose);
    }
}
