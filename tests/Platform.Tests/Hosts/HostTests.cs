/*
 * Checks the outer edge of a program built on the platform: its command line, its answer to help
 * and bad arguments, quit signals, and the opening of addresses. Parsing yields options or an
 * error, which HostCommand.Answered turns into printed text and an exit code, or into false when
 * the program should run. The signal and address tests need a HeadlessHost, since both act through
 * a live engine.
 */
using System.Runtime.InteropServices;
using QM.Platform;

namespace QM.Platform.Tests.Hosts;

[Collection(ProcessState.Collection)]
public class HostTests
{
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--screenshot")]
    [InlineData("--check-screenshot")]
    public void A_path_option_does_not_take_the_next_option_as_its_path(string option)
    {
        // The option is followed by another option, so it has no path: Parse returns null and the
        // error names the option at fault.
        var o = HostOptions.Parse(new[] { option, "--headless" }, out var error);
        Assert.Null(o);
        Assert.Contains(option, error);
    }

    [Theory]
    [InlineData("--help", 0, true)]
    [InlineData("-h", 0, true)]
    [InlineData("--bogus", HostCommand.UsageExitCode, false)]
    public void Help_prints_the_usage_on_standard_output_and_exits_0_and_an_unknown_argument_is_refused(string arg, int code, bool onStdout)
    {
        // Console writers are shared by the whole process, so they are put back in the finally
        // block even when an assertion throws.
        var (savedOut, savedErr) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            var options = HostOptions.Parse(new[] { arg }, out var error);
            Assert.True(HostCommand.Answered(options, error, "usage: sample", out int exit));
            Assert.Equal(code, exit);
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedErr);
        }
        // Each text is also checked for absence on the wrong path: help must not report an unknown
        // argument, and --bogus must not print the usage on standard output.
        Assert.Equal(onStdout, stdout.ToString().Contains("usage: sample", StringComparison.Ordinal));
        Assert.Equal(!onStdout, stderr.ToString().Contains("unknown argument: " + arg, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_help_or_leftovers_the_program_goes_on()
    {
        var options = HostOptions.Parse(new[] { "--headless" }, out var error);
        Assert.False(HostCommand.Answered(options, error, "usage", out _));
    }

    [Fact]
    public void A_first_signal_quits_through_the_loop_and_saves_and_a_second_is_let_through()
    {
        using var log = LogCapture.Platform();
        using var dir = new TempDir();
        var host = new HeadlessHost(dir.Path);
        host.Step(1);
        host.Engine.Services.Preferences.SetInt("coins", 7);
        using var signals = QuitSignals.Install(host.Engine);

        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        // The handler is called directly, so no real signal reaches the test process. Cancel set
        // to true tells the runtime to skip the signal's default action, which would end the
        // process before the loop could save.
        signals.Handle(first);
        Assert.True(first.Cancel);
        Assert.False(host.Engine.QuitRequested);       // only the main thread quits, at its next frame
        host.Step(3);
        Assert.True(host.Engine.QuitRequested);
        // A new Preferences on the same directory has to read what was stored, so the 7 shows that
        // quitting saved it; the test itself asks for no save.
        Assert.Equal(7, new Preferences(dir.Path).GetInt("coins"));

        var second = new PosixSignalContext(PosixSignal.SIGINT);
        signals.Handle(second);
        Assert.False(second.Cancel);
    }

    [Fact]
    public void The_headless_host_records_addresses_instead_of_opening_a_browser()
    {
        var host = new HeadlessHost();
        Assert.True(Application.OpenUrl("https://example.com/help"));
        // The refused address must also stay out of OpenedUrls, which the exact comparison below
        // checks.
        Assert.False(Application.OpenUrl("file:///etc/passwd"));
        Assert.Equal(new[] { "https://example.com/help" }, host.OpenedUrls);

        int launched = 0;
        // An opener passed in takes the place of the recording one: it is launched once and the
        // host's own list stays empty.
        var own = new HeadlessHost(urls: new UrlOpener(_ => { launched++; return true; }));
        Assert.True(Application.OpenUrl("http://example.com/"));
        Assert.Equal(1, launched);
        Assert.Empty(own.OpenedUrls);
    }
}

