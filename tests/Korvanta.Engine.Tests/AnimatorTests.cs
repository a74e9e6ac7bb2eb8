/*
 * Tests the Animator by stepping a HeadlessHost through simulated time and reading back what the
 * clips did to objects, colours and method counts. Most hosts here run 50 frames a second, so one
 * frame is 0.02 s, and the step lengths are chosen to land clear of key and event times.
 */
namespace Korvanta.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// A bare colour target, so the colour track can be tested without a renderer.
    /// </summary>
    sealed class Tinted : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    sealed class Ticker : Component
    {
        public int Ticks;
        public void tickonesecond() => Ticks++;
        /// <summary>
        /// Adds 100 so that a call to Done cannot be mistaken for ticks of the other method. Clips
        /// find both methods by name.
        /// </summary>
        public void Done() => Ticks += 100;
    }

    [Fact]
    public void Clip_tweens_position_scale_colour_and_activeness_then_moves_to_the_next_state()
    {
        using var host = new HeadlessHost(framesPerSecond: 50);
        var o = new SceneObject("panel");
        var child = new SceneObject("badge");
        child.transform.SetParent(o.transform, false);
        var tint = child.AddComponent<Tinted>();
        var anim = o.AddComponent<Animator>();
        // A track without a path drives the animator's own object; "badge" names the child.
        // Activeness has no value in between, so the child must stay active until the key at 0.9.
        var pop = new AnimationClip("pop", 1f)
            .Track(new AnimationTrack(TrackProperty.LocalPosition).Key(0, Vector3.Zero).Key(1, new Vector3(10, 0, 0)))
            .Track(new AnimationTrack(TrackProperty.LocalScale, "badge").Key(0, Vector3.One).Key(1, new Vector3(3, 3, 3)))
            .Track(new AnimationTrack(TrackProperty.Color, "badge").Key(0, Color.white).Key(1, Color.black))
            .Track(new AnimationTrack(TrackProperty.Active, "badge").Key(0, 1f).Key(0.9f, 0f));
        anim.AddState("idle", new AnimationClip("idle", 0f));
        anim.AddState("pop", pop, next: "idle");
        anim.BindTrigger("Pop", "pop");
        host.Step();
        Assert.True(anim.IsPlaying("idle"));
        anim.SetTrigger("Pop");
        // Halfway through the one-second clip: x near 5, scale near 2, red near 0.5. The ranges
        // leave room for a frame or two of offset, each worth 0.2 in x.
        host.StepSeconds(0.5f);
        Assert.InRange(o.transform.localPosition.X, 4.5f, 5.5f);
        Assert.InRange(child.transform.localScale.X, 1.9f, 2.1f);
        Assert.InRange(tint.color.r, 0.45f, 0.55f);
        Assert.True(child.activeSelf);
        // Now 1.1 s in, past the clip's end. The idle clip has no tracks, so the panel must keep
        // its final x of 10.
        host.StepSeconds(0.6f);
        Assert.Equal(10f, o.transform.localPosition.X, 3);
        Assert.False(child.activeSelf);
        Assert.True(anim.IsPlaying("idle"));
    }

    [Fact]
    public void Once_per_second_state_calls_its_method_each_second_and_stops_when_disabled()
    {
        using var host = new HeadlessHost(framesPerSecond: 50);
        var label = new SceneObject("countdown");
        var ticker = label.AddComponent<Ticker>();
        var anim = label.AddComponent<Animator>();
        anim.AddState("tick", AnimationClip.EverySecond(nameof(Ticker.tickonesecond)));
        // The extra 0.05 s keeps the third call off the edge of the last frame, with the fourth
        // still far away.
        host.StepSeconds(3.05f);
        Assert.True(3 == ticker.Ticks, $"ticks {ticker.Ticks} state time {anim.StateTime} playing {anim.CurrentState?.name}");
        anim.enabled = false;
        host.StepSeconds(2f);
        Assert.Equal(3, ticker.Ticks);
        anim.enabled = true;
        // One more call is due whether the state goes on from 3.05 s to 4.07 s or starts again and
        // reaches 1.02 s; had the two disabled seconds counted, there would be more.
        host.StepSeconds(1.02f);
        Assert.Equal(4, ticker.Ticks);
    }

    [Fact]
    public void Scaled_animators_pause_with_the_game_and_unscaled_ones_do_not()
    {
        using var host = new HeadlessHost(framesPerSecond: 50);
        var a = new SceneObject("a").AddComponent<Animator>();
        var b = new SceneObject("b").AddComponent<Animator>();
        b.updateMode = AnimatorUpdateMode.Unscaled;
        var ta = a.gameObject.AddComponent<Ticker>();
        var tb = b.gameObject.AddComponent<Ticker>();
        a.AddState("s", new AnimationClip("s", 0.5f).Event(0.5f, nameof(Ticker.Done)));
        b.AddState("s", new AnimationClip("s", 0.5f).Event(0.5f, nameof(Ticker.Done)));
        host.World.Time.timeScale = 0;
        // Frames still run at time scale 0: the scaled state stays at its start, while the
        // unscaled one passes its event at 0.5 s. Exactly 100 also shows that the event fired
        // once.
        host.StepSeconds(1f);
        Assert.Equal(0, ta.Ticks);
        Assert.Equal(100, tb.Ticks);
        using var cap = Log.Capture();
        // An unknown state name must give a warning, not an exception.
        a.Play("missing");
        Assert.True(cap.Contains("no state \"missing\"", LogLevel.Warning));
    }
}

public class AnimatorColourTargetTests
{
    [Fact]
    public void Colour_tracks_drive_images_labels_meshes_and_3d_text()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("fx");
        var img = o.AddComponent<UiImage>();
        var mesh = o.AddComponent<MeshRenderer>();
        var text = o.AddComponent<TextMesh>();
        var anim = o.AddComponent<Animator>();
        // One alpha track must reach all three components on the object. Stepping 0.3 s goes past
        // the last key at 0.2 s, so each must have settled at 0.
        anim.AddState("fade", new AnimationClip("fade", 0.2f).Track(new AnimationTrack(TrackProperty.Alpha).Key(0, 1f).Key(0.2f, 0f)));
        host.StepSeconds(0.3f);
        Assert.Equal(0f, img.color.a, 3);
        Assert.Equal(0f, mesh.color.a, 3);
        Assert.Equal(0f, text.color.a, 3);
    }
}
