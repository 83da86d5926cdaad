/*
 * Tests WindowPacer, which turns focus changes into single pause and resume reports and measured
 * frame times into bounded steps. The tests of reports listen through PauseLog, a component that
 * records each AppPause call in order, with the calls coming from the pacer or from scripted
 * input. The tests of FrameTime also show that a restore or regained focus changes only the next
 * answer.
 */
using Kickstand.Engine;

namespace Kickstand.Engine.Tests.Rendering;

[Collection("Engine")]
public class WindowPacerTests : IDisposable
{
    readonly HeadlessHost host = new(new WorldOptions { PersistPreferences = false });

    public void Dispose() => host.Dispose();

    sealed class PauseLog : Behaviour
    {
        public readonly List<bool> Reports = new();
        protected internal override void AppPause(bool paused) => Reports.Add(paused);
    }

    [Fact]
    public void FocusChangesReachComponentsOnceEachAndOnlyAfterTheWindowFirstHadFocus()
    {
        var log = new SceneObject("listener").AddComponent<PauseLog>();
        var pacer = new WindowPacer();

        pacer.Focus(host.World, false); // a display that never gives focus
        pacer.Focus(host.World, false);
        Assert.Empty(log.Reports);

        // The first focus only arms the pacer and reports nothing, as there was no pause to end.
        pacer.Focus(host.World, true);
        pacer.Focus(host.World, false);
        pacer.Focus(host.World, false);
        Assert.True(pacer.Paused);
        pacer.Focus(host.World, true);
        pacer.Focus(host.World, true);

        Assert.Equal([true, false], log.Reports);
    }

    [Fact]
    public void ScriptedAppLinesReportPauseAndResumeAtTheirTimes()
    {
        var log = new SceneObject("listener").AddComponent<PauseLog>();
        host.World.InputSource = ScriptedInput.Parse("""
            0.10 app pause
            0.50 app resume
            0.50 app pause
            """);
        // Reaches 0.3 s, past the first line only. The second run ends at 0.6 s and takes in both
        // lines for 0.50, in their written order.
        host.Run(0.3f);
        Assert.Equal([true], log.Reports);
        host.Run(0.3f);
        Assert.Equal([true, false, true], log.Reports);

        var e = Assert.Throws<InputScriptException>(() => ScriptedInput.Parse("1 app sleep"));
        Assert.Contains("app pause|resume", e.Message);
    }

    /// <summary>
    /// NaN needs a case of its own, since it fails every ordering comparison and would slip through
    /// a plain clamp.
    /// </summary>
    [Theory]
    [InlineData(0.016, 0.016f)]
    [InlineData(0.9, WindowPacer.MaxFrameTime)]
    [InlineData(-0.1, 0f)]
    [InlineData(double.NaN, 0f)]
    public void MeasuredFrameTimeIsClamped(double measured, float expected) =>
        Assert.Equal(expected, new WindowPacer().FrameTime(measured), 5);

    [Fact]
    public void TheFrameAfterARestoreOrRegainedFocusCountsAsOneOrdinaryFrame()
    {
        var pacer = new WindowPacer();
        pacer.Restored();
        Assert.Equal(WindowPacer.RestoredFrameTime, pacer.FrameTime(12.0));
        // The first call used up the restore, so the same 12 seconds are now merely clamped.
        Assert.Equal(WindowPacer.MaxFrameTime, pacer.FrameTime(12.0));

        pacer.Focus(host.World, true);
        pacer.Focus(host.World, false);
        // Neither the first focus nor losing it excuses a long frame; only focus regained after a
        // pause does.
        Assert.Equal(WindowPacer.MaxFrameTime, pacer.FrameTime(3.0));
        pacer.Focus(host.World, true);
        Assert.Equal(WindowPacer.RestoredFrameTime, pacer.FrameTime(30.0));
    }
}
