/*
 * Checks which texts SystemUrlOpener turns into a process start and which it refuses. Each test
 * hands the opener a stub IProcessLauncher, so no browser or other process is started.
 * RecordingLauncher keeps the ProcessStartInfo objects it receives, so a test can inspect the
 * command or prove that none was issued, while FailingLauncher imitates a machine without the
 * opener command.
 */
using System.ComponentModel;
using System.Diagnostics;
using Twinrise.Engine.Platform.Local;

namespace Twinrise.Engine.Tests.Platform;

public sealed class SystemUrlOpenerTests
{
    /// <summary>
    /// The argument is the normalised address, not the typed text: scheme and host become lower
    /// case and each backtick becomes %60, while ; and $( ) stay as literal characters.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms", "https://example.com/terms")]
    [InlineData("http://example.com/a?b=c&d=e#top", "http://example.com/a?b=c&d=e#top")]
    [InlineData("HTTPS://Example.com/privacy", "https://example.com/privacy")]
    [InlineData("https://example.com/a;b$(id)`x`", "https://example.com/a;b$(id)%60x%60")]
    public void Web_addresses_go_to_the_opener_as_one_argument(string url, string argument)
    {
        var launcher = new RecordingLauncher();

        Assert.True(new SystemUrlOpener(launcher).OpenUrl(url));

        var started = Assert.Single(launcher.Started);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", started.FileName);
        Assert.Equal([argument], started.ArgumentList);
        // The address must travel through ArgumentList alone, because ProcessStartInfo does not
        // allow it to be combined with a filled Arguments string.
        Assert.Equal("", started.Arguments);
        Assert.False(started.UseShellExecute);
    }

    [Theory]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("https://")]
    [InlineData("https://exa mple.com")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("https://example.com/\0")]
    [InlineData("-https://example.com")]
    [InlineData("\\\\server\\share")]
    public void Anything_but_a_web_address_is_refused_and_nothing_starts(string url)
    {
        var launcher = new RecordingLauncher();

        Assert.False(new SystemUrlOpener(launcher).OpenUrl(url));
        Assert.Empty(launcher.Started);
    }

    [Fact]
    public void An_overlong_address_is_refused()
    {
        var launcher = new RecordingLauncher();

        // The 20-character prefix plus MaxLength letters makes the address 20 characters longer
        // than MaxLength.
        Assert.False(new SystemUrlOpener(launcher).OpenUrl("https://example.com/" + new string('a', SystemUrlOpener.MaxLength)));
        Assert.Empty(launcher.Started);
    }

    [Fact]
    public void A_missing_opener_is_reported_as_not_opened()
    {
        var opener = new SystemUrlOpener(new FailingLauncher());

        Assert.False(opener.OpenUrl("https://example.com"));
    }

    private sealed class RecordingLauncher : IProcessLauncher
    {
        public List<ProcessStartInfo> Started { get; } = [];
        public void Launch(ProcessStartInfo startInfo) => Started.Add(startInfo);
    }

    private sealed class FailingLauncher : IProcessLauncher
    {
        /// <summary>
        /// Process.Start reports a missing executable with this exception type, so OpenUrl has to
        /// turn it into false instead of letting it escape.
        /// </summary>
        public void Launch(ProcessStartInfo startInfo) => throw new Win32Exception(2, "No such file or directory");
    }
}
