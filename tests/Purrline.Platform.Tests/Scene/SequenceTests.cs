/*
 * Checks when sequences, the IEnumerator<Wait> routines started on a component, run their steps
 * and what ends or delays them. Each test starts routines on a Probe, advances the headless host
 * by frames or game time, and compares the frame numbers or text the routines recorded.
 * StartSequence runs the routine up to its first yield inside the call, so a routine started
 * before any frame records frame 0. Later steps run only as the host advances, which makes the
 * expected frame numbers exact.
 */
using Purrline.Platform.Sequences;

namespace Purrline.Platform.Tests.Scene;

public sealed class SequenceTests
{
    /// <summary>
    /// Records the frame at the start and after each wait, so a full run leaves steps + 1 entries.
    /// With one step, frames[0] is the start and frames[1] the frame in which the wait ended.
    /// </summary>
    private static IEnumerator<Wait> Counter(List<long> frames, World world, Wait wait, int steps)
    {
        for (var i = 0; i < steps; i++)
        {
            frames.Add(world.Time.FrameCount);
            yield return wait;
        }
        frames.Add(world.Time.FrameCount);
    }

    /// <summary>
    /// Three waits give four entries; the fourth host frame adds nothing because the sequence has
    /// already ended.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_every_wait_lasts_at_least_one_frame()
    {
        var host = Worlds.NewHost();
        var frames = new List<long>();
        var o = host.World.Create("o");
        var p = o.AddComponent<Probe>();
        p.StartSequence(Counter(frames, host.World, Wait.ForSeconds(0.01f), 3));
        Assert.Equal([0L], frames); // before any frame
        host.Frames(4);
        Assert.Equal([0L, 1, 2, 3], frames); // a 0.01 s wait at 60 fps is one step per frame
    }

    /// <summary>
    /// The expected count is seconds times 60 whatever the host's frame time, because FrameCount
    /// counts the 1/60 s steps: 0.2 s at 1/30 s per host frame is 6 host frames but 12 steps.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f / 60f, 36)]
    [InlineData(1.5f, 1f / 60f, 90)]
    [InlineData(0.2f, 1f / 30f, 12)] // long frames are split into 1/60 steps
    [InlineData(1f, 1f / 15f, 60)]
    public void Second_waits_resume_after_that_much_game_time(float seconds, float frameTime, int expectedSteps)
    {
        var host = Worlds.NewHost(frameTime);
        var frames = new List<long>();
        var p = host.World.Create("o").AddComponent<Probe>();
        p.StartSequence(Counter(frames, host.World, Wait.ForSeconds(seconds), 1));
        // Runs 0.2 s past the wait so that frames[1] exists when it is read.
        host.RunFor(seconds + 0.2f);
        Assert.Equal(expectedSteps, frames[1]);
    }

    [Fact]
    public void Deactivating_an_ancestor_ends_the_sequences_below_it()
    {
        var host = Worlds.NewHost();
        var frames = new List<long>();
        var panel = host.World.Create("panel");
        var gauge = host.World.Create("gauge", panel);
        var p = gauge.AddComponent<Probe>();
        var s = p.StartSequence(Counter(frames, host.World, Wait.Frame, 100));
        host.Frames(2);
        panel.SetActive(false);
        // Ended at once by the deactivation, without another frame. Activating the panel again
        // does not revive the sequence, so the record stops at frame 2.
        Assert.False(s.IsRunning);
        host.Frames(3);
        panel.SetActive(true);
        host.Frames(3);
        Assert.Equal([0L, 1, 2], frames);
    }

    [Fact]
    public void A_stopped_sequence_never_runs_its_next_step()
    {
        var host = Worlds.NewHost();
        var frames = new List<long>();
        var p = host.World.Create("o").AddComponent<Probe>();
        var s = p.StartSequence(Counter(frames, host.World, Wait.Frame, 10));
        host.Frame();
        // The sequence is suspended on the wait it yielded in frame 1, so stopping it here must
        // keep frame 2 from being recorded.
        p.StopSequence(s);
        host.Frames(3);
        Assert.Equal([0L, 1], frames);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void A_sequence_can_wait_for_another_and_for_a_background_task()
    {
        var host = Worlds.NewHost();
        var log = new List<string>();
        var p = host.World.Create("o").AddComponent<Probe>();
        // Keeps continuations from running inline on the thread that calls SetResult.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var threadIds = new List<int>();

        IEnumerator<Wait> Inner()
        {
            log.Add("inner start");
            yield return Wait.ForSeconds(0.1f);
            log.Add("inner end");
        }

        IEnumerator<Wait> Outer()
        {
            // Inner starts while the argument is evaluated, so "inner start" is logged before
            // Outer yields for the first time.
            yield return Wait.ForSequence(p.StartSequence(Inner()));
            log.Add("after inner");
            yield return Wait.ForTask(gate.Task);
            threadIds.Add(Environment.CurrentManagedThreadId);
            log.Add($"task gave {gate.Task.Result}");
        }

        var mainThread = Environment.CurrentManagedThreadId;
        p.StartSequence(Outer());
        host.RunFor(0.5f);
        Assert.Equal(["inner start", "inner end", "after inner"], log);
        host.Frames(3);
        Assert.Equal(3, log.Count); // still waiting for the task
        // The task is completed on another thread, and the join ensures it is done before the host
        // moves on. The recorded thread id then shows that the sequence resumed on the thread
        // driving the host.
        var worker = new Thread(() => gate.SetResult(7));
        worker.Start();
        worker.Join();
        host.RunUntil(() => log.Count == 4, 1f, "the task's result");
        Assert.Equal("task gave 7", log[3]);
        Assert.Equal([mainThread], threadIds);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_physics_in_the_same_frame()
    {
        var host = Worlds.NewHost();
        var log = new List<string>();
        var o = host.World.Create("o");
        o.AddComponent<Probe>(c => c.OnStepAction = _ => log.Add($"step {c.World.Time.FrameCount}"));
        var p = o.GetComponent<Probe>()!;

        IEnumerator<Wait> Routine()
        {
            yield return Wait.Frame;
            log.Add($"sequence {host.World.Time.FrameCount}");
            yield return Wait.ForEndOfFrame;
            log.Add($"end of frame {host.World.Time.FrameCount}");
        }

        // The first step runs before any frame and only yields. Frame 1 then runs the component's
        // step, the frame wait and the end-of-frame wait in that order, ahead of step 2.
        p.StartSequence(Routine());
        host.Frames(2);
        Assert.Equal(["step 1", "sequence 1", "end of frame 1", "step 2"], log);
    }

    [Fact]
    public void An_end_of_frame_wait_held_by_the_pause_resumes_at_the_end_of_the_first_frame_after_it()
    {
        var host = Worlds.NewHost();
        var log = new List<string>();
        var p = host.World.Create("o").AddComponent<Probe>();

        IEnumerator<Wait> Routine()
        {
            log.Add($"waiting {host.World.Time.FrameCount}");
            yield return Wait.ForEndOfFrame;
            log.Add($"end of frame {host.World.Time.FrameCount}");
            yield return Wait.ForEndOfFrame;
            log.Add($"again {host.World.Time.FrameCount}");
        }

        host.Frame();
        host.World.ScenePaused = true;
        // Starting while paused still runs the first step, in frame 1. Paused frames 2 to 4 are
        // counted too, so the wait ends in frame 5, and the next one, yielded at that frame's end,
        // must last until frame 6.
        p.StartSequence(Routine());
        host.Frames(3);
        Assert.Equal(["waiting 1"], log);
        host.World.ScenePaused = false;
        host.Frames(3);
        Assert.Equal(["waiting 1", "end of frame 5", "again 6"], log);
    }

    [Fact]
    public void A_sequence_on_an_inactive_object_does_not_start()
    {
        var host = Worlds.NewHost();
        var frames = new List<long>();
        var o = host.World.Create("o");
        var p = o.AddComponent<Probe>();
        o.SetActive(false);
        // The call still returns a sequence, but one that is not running and whose body never
        // reached its first line.
        var s = p.StartSequence(Counter(frames, host.World, Wait.Frame, 3));
        Assert.False(s.IsRunning);
        Assert.Empty(frames);
    }

    [Theory]
    // The first stops the second and starts a new one: the new one's first step runs at once, its next a frame on, after the third.
    [InlineData("replace", "1: A C D | 2: A D C | 3: A D | 4: A D")]
    // It stops itself and starts a new one in its place.
    [InlineData("replace itself", "1: A C B D | 2: B D C | 3: B D | 4: B D")]
    // It throws: it ends, and the ones after it run on in the same pass.
    [InlineData("throw", "1: A B D | 2: B D | 3: B D | 4: B D")]
    public void Sequences_stopped_started_or_failing_during_the_pass_leave_the_others_in_their_order(string firstDoes, string expected)
    {
        var host = Worlds.NewHost();
        // Needed for the "throw" case, where the exception must end up in the log instead of
        // leaving host.Frames.
        host.World.RethrowExceptions = false;
        var frames = new SortedDictionary<long, List<string>>();
        var (a, b, d) = (host.World.Create("a").AddComponent<Probe>(), host.World.Create("b").AddComponent<Probe>(), host.World.Create("d").AddComponent<Probe>());
        Sequence? second = null, added = null;

        IEnumerator<Wait> Each(string name)
        {
            while (true)
            {
                yield return Wait.Frame;
                var frame = host.World.Time.FrameCount;
                (frames.TryGetValue(frame, out var names) ? names : frames[frame] = new()).Add(name);
                // Only A acts, and only in frame 1, while B and D are still due in the same pass.
                if (name != "A" || frame != 1) continue;
                if (firstDoes == "throw") throw new InvalidOperationException("broken wait");
                if (firstDoes == "replace") second!.Stop();
                added = a.StartSequence(Started());
                if (firstDoes == "replace itself") yield break;
            }
        }

        IEnumerator<Wait> Started()
        {
            var frame = host.World.Time.FrameCount;
            // The frame's list already exists, as A added its name before starting this sequence.
            // In "replace", C therefore follows A at once in frame 1, but in frame 2 it comes
            // after D, having joined behind it.
            frames[frame].Add("C");
            yield return Wait.Frame;
            frames[host.World.Time.FrameCount].Add("C");
            // Would go on a frame later; stopped from outside the pass first, after the list was compacted round it.
            yield return Wait.Frame;
            frames[host.World.Time.FrameCount].Add("C again");
        }

        var first = a.StartSequence(Each("A"));
        second = b.StartSequence(Each("B"));
        var third = d.StartSequence(Each("D"));
        host.Frames(2);
        // Nothing was added in the "throw" case, hence the null check. In the others this stops C
        // between frames 2 and 3, before "C again".
        added?.Stop();
        host.Frames(2);

        Assert.Equal(expected, string.Join(" | ", frames.Select(f => $"{f.Key}: {string.Join(' ', f.Value)}")));
        Assert.Equal(firstDoes == "replace", first.IsRunning);
        Assert.True(third.IsRunning);
        // Two remain in each case: A and D after "replace", B and D after the other two.
        Assert.Equal(2, host.World.SequenceRunner.Count);
        Assert.Equal(firstDoes == "throw", host.Log!.Entries.Any(e => e.Message.Contains("broken wait")));
    }

    /// <summary>
    /// Ten paused frames are added to what is left of a timed wait: 0.5 s yielded in frame 10 ends
    /// in 10 + 30 + 10 = 50. Waits already due, such as the completed task, end in frame 21, the
    /// first one after the pause.
    /// </summary>
    [Theory]
    // Each wait is yielded in frame 10 and held by a pause over frames 11 to 20, while the sequence started before it ends.
    [InlineData("frame", 21)]
    [InlineData("seconds", 50)] // 0.5 s: frame 40 without the pause
    [InlineData("quarter", 35)] // frame 25 without it
    [InlineData("real seconds", 50)]
    [InlineData("end of frame", 21)]
    [InlineData("until", 21)]
    [InlineData("task", 21)]
    public void A_wait_held_over_a_pause_while_a_sequence_before_it_ends_resumes_as_much_later(string wait, long expectedFrame)
    {
        var host = Worlds.NewHost();
        var p = host.World.Create("o").AddComponent<Probe>();
        var before = p.StartSequence(Counter(new List<long>(), host.World, Wait.Frame, 1000));
        host.Frames(10);
        var resumed = new List<long>();

        IEnumerator<Wait> Held()
        {
            yield return wait switch
            {
                "frame" => Wait.Frame,
                "seconds" => Wait.ForSeconds(0.5f),
                "quarter" => Wait.ForSeconds(0.25f),
                "real seconds" => Wait.ForRealSeconds(0.5f),
                "end of frame" => Wait.ForEndOfFrame,
                "until" => Wait.Until(() => true),
                _ => Wait.ForTask(Task.CompletedTask),
            };
            resumed.Add(host.World.Time.FrameCount);
        }

        var held = p.StartSequence(Held());
        host.World.ScenePaused = true;
        host.Frames(5);
        // Ends the earlier sequence halfway through the pause; the held wait must still be put off
        // by all ten frames, not five.
        before.Stop();
        host.Frames(5);
        Assert.Empty(resumed);
        host.World.ScenePaused = false;
        // Reaches frame 60, beyond the latest expected frame, so a second resume would show up as
        // well.
        host.Frames(40);
        Assert.Equal([expectedFrame], resumed);
        Assert.False(held.IsRunning);
    }
}
