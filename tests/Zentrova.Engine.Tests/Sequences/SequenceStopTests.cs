/*
 * Checks the ways a sequence can end early: stopped singly or all together, cut off with its
 * object, or broken by an exception. The nested Host offers iterators that write to its journal as
 * they run, including from finally blocks, so the order of lines shows what ran and when cleanup
 * took place. Each test starts sequences on a host in a fresh headless world, steps some frames
 * and then compares the journal with the sequence's state.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Tests.Sequences;

public class SequenceStopTests
{
    public sealed class Host : Behaviour
    {
        public readonly List<string> Journal = [];

        /// <summary>
        /// Writes one line per frame in the form name@frame, the first at frame 0 if started before
        /// any step. The loop never ends by itself, so the finally line appears only when the
        /// sequence is ended from outside.
        /// </summary>
        public IEnumerator<Wait?> Ticker(string name)
        {
            try
            {
                while (true)
                {
                    Journal.Add($"{name}@{World.Time.FrameCount}");
                    yield return null;
                }
            }
            finally
            {
                Journal.Add($"{name}:finally");
            }
        }

        /// <summary>
        /// Waits 100 s, far beyond the few frames the tests run. A resumed line would therefore
        /// mean that stopping had woken the body instead of disposing it.
        /// </summary>
        public IEnumerator<Wait?> LongWait(string name)
        {
            try
            {
                yield return Wait.Seconds(100f);
                Journal.Add($"{name}:resumed");
            }
            finally
            {
                Journal.Add($"{name}:finally");
            }
        }

        public IEnumerator<Wait?> StopsEverythingAtFrame(int frame)
        {
            while (World.Time.FrameCount < frame) yield return null;
            // This also stops the sequence that is running now. Its body can't be cut off in the
            // middle, so it carries on to the next yield and is not resumed after that: the line
            // below is written, the last one isn't.
            StopAllSequences();
            Journal.Add("after stop-all");
            yield return null;
            Journal.Add("never");
        }

        /// <summary>
        /// The yield puts the throw in a later frame, so it happens while the player is stepping
        /// and not inside StartSequence.
        /// </summary>
        public IEnumerator<Wait?> Throws()
        {
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
    }

    private readonly HeadlessPlayer _player = new();

    private Host NewHost(string name = "Host") => _player.World.CreateObject(name).AddComponent<Host>();

    [Fact]
    public void StopSequence_ends_only_that_sequence_and_runs_its_finally_block()
    {
        var host = NewHost();
        var a = host.StartSequence(host.Ticker("a"));
        var b = host.StartSequence(host.Ticker("b"));
        _player.Step();
        host.StopSequence(a);
        _player.Step();

        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Both run to their first yield when started, hence the entries for frame 0. The finally
        // line of a comes before b@2, so cleanup is not put off until after the next round of
        // sequences.
        Assert.Equal(new[] { "a@0", "b@0", "a@1", "b@1", "a:finally", "b@2" }, host.Journal);
        Assert.Equal(1, host.RunningSequenceCount);
    }

    [Fact]
    public void StopAllSequences_ends_pending_waits_too_even_from_inside_a_sequence()
    {
        var host = NewHost();
        var waiting = host.StartSequence(host.LongWait("w"));
        var stopper = host.StartSequence(host.StopsEverythingAtFrame(2));
        _player.Step(4);

        Assert.False(waiting.IsRunning);
        Assert.False(stopper.IsRunning);
        // The waiting sequence is cleaned up during the call that stops everything, so its line
        // comes before the one the stopper writes after that call.
        Assert.Equal(new[] { "w:finally", "after stop-all" }, host.Journal);
        Assert.Equal(0, host.RunningSequenceCount);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    public void Sequences_end_when_their_object_is_deactivated_or_destroyed(string how)
    {
        var parent = _player.World.CreateObject("Parent");
        // The host sits on a child so that deactivating the parent can be tested as well; the
        // child's own flag is then left untouched.
        var host = new GameObject("Child", parent.Transform).AddComponent<Host>();
        var s = host.StartSequence(host.Ticker("t"));
        _player.Step();

        switch (how)
        {
            case "deactivate object": host.GameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": _player.World.Destroy(host.GameObject); break;
        }
        _player.Step(2);
        // Frames 2 and 3 passed while inactive. Switching the objects back on and running 4 and 5
        // shows that an ended sequence is not revived by activation. A destroyed object has
        // nothing to switch on, so that case skips this.
        if (how != "destroy object")
        {
            host.GameObject.SetActive(true);
            parent.SetActive(true);
            _player.Step(2);
        }

        Assert.False(s.IsRunning);
        Assert.Equal("t:finally", host.Journal[^1]);
        Assert.DoesNotContain(host.Journal, l => l is "t@3" or "t@4");
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_sequences_running()
    {
        var host = NewHost();
        var s = host.StartSequence(host.Ticker("t"));
        // Only the component is switched off and its object stays active, which is the difference
        // from the deactivation cases above.
        host.Enabled = false;
        _player.Step(2);
        Assert.True(s.IsRunning);
        Assert.Contains("t@2", host.Journal);
    }

    [Fact]
    public void A_throwing_sequence_ends_with_its_error_logged_and_others_carry_on()
    {
        var host = NewHost("Faulty");
        var bad = host.StartSequence(host.Throws());
        var good = host.StartSequence(host.Ticker("g"));
        // The faulty sequence throws in frame 1. The other one was started after it, so it would
        // miss frames if the exception broke off the round; reaching g@3 shows it doesn't.
        _player.Step(3);

        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.True(good.IsRunning);
        Assert.Contains("g@3", host.Journal);
        Assert.True(_player.World.Log.Contains("on 'Faulty'"));
        Assert.True(_player.World.Log.Contains("sequence broke"));
    }

    [Fact]
    public void A_sequence_waiting_on_a_stopped_one_resumes()
    {
        var host = NewHost();
        var inner = host.StartSequence(host.LongWait("inner"));
        var outer = host.StartSequence(WaitFor(inner, host));
        _player.Step();
        // The inner wait still has nearly 100 s to go, so only the stop can release the outer
        // sequence. A stopped sequence counts as finished for those waiting on it.
        inner.Stop();
        _player.Step(2);
        Assert.False(outer.IsRunning);
        Assert.Contains("outer resumed", host.Journal);
    }

    private static IEnumerator<Wait?> WaitFor(Sequence other, Host host)
    {
        yield return other;
        host.Journal.Add("outer resumed");
    }

    [Fact]
    public void Starting_on_an_inactive_object_returns_a_finished_sequence_and_warns()
    {
        var host = NewHost("Sleeping");
        host.GameObject.SetActive(false);
        var s = host.StartSequence(host.Ticker("t"));
        Assert.False(s.IsRunning);
        // Not even t@0 is written: the iterator is never advanced. As the body never entered its
        // try block, there is no finally line either.
        Assert.Empty(host.Journal);
        Assert.True(_player.World.Log.Contains("'Sleeping' cannot start a sequence"));
    }
}
