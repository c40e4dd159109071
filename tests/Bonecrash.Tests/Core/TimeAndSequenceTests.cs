/*
 * Tests the frame clock, fixed steps, coroutines and calls by name against a simulated world.
 * Spawn builds a TestWorld holding one Runner, a test starts coroutines on it or changes Time, and
 * world.Frames or world.Seconds then moves the clock on. The counters on Runner and Caller show
 * how often the runtime called them. No real time passes, so frame counts can be compared exactly.
 */
using System.Collections;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class TimeAndSequenceTests
{
    sealed class Runner : Behaviour
    {
        public int Steps, Ticks, Updates;
        public float FixedDelta, FrameDelta;
        /// <summary>
        /// Time.DeltaTime is read here and in Update because its meaning depends on the caller: the
        /// fixed step in here, the length of the frame there.
        /// </summary>
        protected internal override void FixedUpdate() { Steps++; FixedDelta = Time.DeltaTime; }
        protected internal override void Update() { Updates++; FrameDelta = Time.DeltaTime; }

        /// <summary>
        /// Never ends by itself, so Ticks stops growing only when the runtime drops the sequence.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }

    /// <summary>
    /// The runner is created in the callback that TestWorld runs while it is being built, so it is
    /// set by the time Spawn returns.
    /// </summary>
    static Runner Spawn(out TestWorld world, double frameSeconds = 1.0 / 60.0)
    {
        Runner r = null!;
        world = new TestWorld(_ => r = new GameObject("runner").AddComponent<Runner>(), frameSeconds);
        return r;
    }

    [Fact]
    public void Scaled_wait_at_slow_motion_takes_the_scaled_real_time()
    {
        var runner = Spawn(out var world);
        Time.TimeScale = 0.2567f;
        double start = Time.UnscaledTimeDouble, end = -1;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.85f);
            end = Time.UnscaledTimeDouble;
        }
        runner.StartCoroutine(Wait());
        world.Seconds(4);
        // A wait can end only on a frame, so it may run over by up to one frame of 1/60 s; 1e-6
        // allows for rounding.
        Assert.InRange(end - start, 0.85 / 0.2567, 0.85 / 0.2567 + 1.0 / 60.0 + 1e-6); // ≈ 3.31 s
    }

    /// <summary>
    /// At 60 frames a second 0.85 s is 51 frames. As a float, 0.85 lies slightly above the decimal
    /// value, so an exact comparison with 51/60 would end the wait one frame late.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.2f, 12)]
    [InlineData(0.85f, 51)]
    [InlineData(1.5f, 90)]
    public void A_wait_ends_on_the_first_frame_its_length_is_reached(float seconds, int frames)
    {
        var runner = Spawn(out var world);
        int scaledAt = -1, realAt = -1, start = 0;
        // StartCoroutine runs the body up to its first yield at once, so start is the current
        // frame and serves for both waits.
        IEnumerator Scaled() { start = Time.FrameCount; yield return new WaitForSeconds(seconds); scaledAt = Time.FrameCount; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(seconds); realAt = Time.FrameCount; }
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        world.Seconds(seconds + 0.5);
        Assert.Equal((frames, frames), (scaledAt - start, realAt - start));
    }

    /// <summary>
    /// With scale 1 and factor 1.12, time runs at about 0.893 and a step is about 0.01786 s, which
    /// still makes 50 steps per real second, 500 in ten. At scale 0.2567 the count is about 128.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0)]
    [InlineData(1.0, 1.12)]
    [InlineData(0.2567, 1.12)]
    [InlineData(1.0, 1.12 * 1.12 * 1.12)]
    public void Dividing_scale_and_step_by_the_same_factor_keeps_steps_per_real_second(double scale, double factor)
    {
        var runner = Spawn(out var world);
        Time.TimeScale = (float)(scale / factor);
        Time.FixedDeltaTime = (float)(0.02 / factor);
        world.Seconds(10);
        double expected = 10 * scale / 0.02;
        // One step either way, because the ten seconds need not end on a step.
        Assert.InRange(runner.Steps, expected - 1, expected + 1);
        Assert.Equal(Time.FixedDeltaTime, runner.FixedDelta);
    }

    [Fact]
    public void At_time_scale_zero_frames_and_real_waits_go_on_but_steps_and_scaled_waits_do_not()
    {
        var runner = Spawn(out var world);
        world.Frames(3);
        int steps = runner.Steps, updates = runner.Updates;
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.1f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); realDone = true; }
        runner.StartCoroutine(Scaled());
        runner.StartCoroutine(Real());
        Time.TimeScale = 0f;
        world.Seconds(1);
        Assert.Equal(steps, runner.Steps);
        // One second at 60 frames a second: updates go on at full rate, but each sees a delta of
        // 0.
        Assert.Equal(updates + 60, runner.Updates);
        Assert.Equal(0f, runner.FrameDelta);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Time.TimeScale = 1f;
        // The scaled wait was only halted, so 0.2 s at normal scale is enough to finish its 0.1 s.
        world.Seconds(0.2);
        Assert.True(scaledDone);
        Assert.True(runner.Steps > steps);
    }

    [Fact]
    public void A_stall_is_capped_so_it_cannot_cause_an_avalanche_of_steps()
    {
        var runner = Spawn(out var world, frameSeconds: 5.0);
        world.Frames(1);
        // Dividing 1/3 by 0.02 gives 16.7, hence 16 or 17 steps; the full 5 s would have asked for
        // 250.
        Assert.InRange(runner.Steps, 16, 17); // 1/3 s of scaled time at 0.02 s a step
    }

    /// <summary>
    /// A frame of 0.03 s is longer than a step of 0.02 s, so every frame has a fixed step to resume
    /// in. Main lists each point it reaches, and the order of the list is what is tested.
    /// </summary>
    [Fact]
    public void Waits_resume_at_their_points_in_the_frame()
    {
        var runner = Spawn(out var world, frameSeconds: 0.03);
        var seen = new List<string>();
        IEnumerator Child()
        {
            yield return new WaitForSeconds(0.05f);
            seen.Add("child");
        }
        IEnumerator Main()
        {
            seen.Add("begin");
            yield return WaitForFixedUpdate.Instance;
            // The variants with a question mark make a resume at the wrong point show up in the
            // list comparison below.
            seen.Add(Time.InFixedTimeStep ? "fixed" : "fixed?");
            yield return WaitForEndOfFrame.Instance;
            seen.Add("end of frame");
            int frame = Time.FrameCount;
            yield return null;
            seen.Add(Time.FrameCount == frame + 1 ? "next frame" : "next frame?");
            yield return runner.StartCoroutine(Child());
            seen.Add("after child");
            yield return new WaitUntil(() => runner.Updates >= 20);
            seen.Add("until");
        }
        runner.StartCoroutine(Main());
        // The part before the first yield has run inside StartCoroutine, before any frame.
        Assert.Equal(new[] { "begin" }, seen);
        world.Frames(30);
        Assert.Equal(new[] { "begin", "fixed", "end of frame", "next frame", "child", "after child", "until" }, seen);
        Assert.Equal(0, world.Runtime.RunningSequenceCount);
    }

    [Theory]
    [InlineData("destroy", true)]
    [InlineData("deactivate", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("stop all", true)]
    [InlineData("disable component", false)]
    public void Sequence_ends_with_its_object_but_not_with_a_disabled_component(string what, bool stops)
    {
        var runner = Spawn(out var world);
        var parent = new GameObject("rig");
        runner.Transform.SetParent(parent.Transform);
        runner.StartCoroutine(runner.Tick());
        world.Frames(2);
        switch (what)
        {
            case "destroy": GameObject.Destroy(runner.GameObject); break;
            case "deactivate": runner.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop all": runner.StopAllCoroutines(); break;
            case "disable component": runner.Enabled = false; break;
        }
        // Ticks is read one frame after the change, so that a stop taking effect during that frame
        // is not counted as a failure.
        world.Frames(1);
        int ticks = runner.Ticks;
        world.Frames(3);
        // A sequence that goes on adds one tick for each of the three frames.
        Assert.Equal(stops ? ticks : ticks + 3, runner.Ticks);
        Assert.Equal(stops ? 0 : 1, world.Runtime.RunningSequenceCount);
        if (what == "deactivate") // coming back does not revive it
        {
            runner.GameObject.SetActive(true);
            world.Frames(2);
            Assert.Equal(ticks, runner.Ticks);
        }
    }

    /// <summary>
    /// Ping is private and reached only by its name as a string, so renaming it means changing the
    /// strings in the tests too.
    /// </summary>
    sealed class Caller : Behaviour
    {
        public int Calls;
        public float LastCallTime;
        void Ping() { Calls++; LastCallTime = Time.CurrentTime; }
        public void Hit(float force) => Calls += (int)force;
    }

    /// <summary>
    /// Calls are due at 0.5, 0.75 and 1.0 s. None has run at 0.45 s, one at 0.55 s, and the other
    /// two by 1.05 s although the object is inactive by then.
    /// </summary>
    [Fact]
    public void Delayed_calls_by_name_run_after_scaled_delay_survive_deactivation_and_stop_on_destroy()
    {
        Caller c = null!;
        var world = new TestWorld(_ => c = new GameObject("bell").AddComponent<Caller>());
        c.InvokeRepeating("Ping", 0.5f, 0.25f);
        world.Seconds(0.45);
        Assert.Equal(0, c.Calls);
        world.Seconds(0.1);
        Assert.Equal(1, c.Calls);
        c.GameObject.SetActive(false);
        world.Seconds(0.5);
        Assert.Equal(3, c.Calls);
        c.CancelInvoke("Ping");
        Assert.False(c.IsInvoking("Ping"));
        c.Invoke("Ping", 0.1f);
        // Destroyed with a call still due in 0.1 s, which must then not run.
        GameObject.Destroy(c.GameObject);
        world.Seconds(0.3);
        Assert.Equal(3, c.Calls);

        Log.ClearTail();
        // A name that matches no method gives a log line, not an exception.
        c.Invoke("NoSuchMethod", 0f);
        Assert.True(LogLines.Any("NoSuchMethod"));
    }

    [Fact]
    public void Messages_by_name_reach_components_of_active_objects()
    {
        Caller c = null!;
        var world = new TestWorld(_ => c = new GameObject("bell").AddComponent<Caller>());
        c.GameObject.SendMessage("Hit", 5f);
        c.GameObject.SendMessage("Ping");
        c.GameObject.SendMessage("Nobody");
        // Hit adds 5 and Ping adds 1; "Nobody" finds no method and passes without an exception.
        Assert.Equal(6, c.Calls);
        c.GameObject.SetActive(false);
        c.GameObject.SendMessage("Ping");
        Assert.Equal(6, c.Calls);
    }
}
