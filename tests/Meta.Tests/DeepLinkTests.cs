/*
 * Checks how a link is sorted and its token read, how a link is masked for the log, and how a
 * second process passes its link to the first. Reading and masking are plain string cases. The
 * hand-over uses a real socket in a temporary directory: Listen plays the running game, TryForward
 * the second launch, and the link then comes out through DeepLinks.
 */
using QM.Client;

namespace QM.Meta.Tests;

/// <summary>Reading links, masking their tokens in logs, and a second launch handing its link to the running game.</summary>
[Collection(ProcessState.Collection)]
public sealed class DeepLinkTests : ProcessStateTest
{
    /// <summary>
    /// The host is matched without regard to case and the token is percent-decoded, so a%2Fb
    /// becomes a/b. For each other kind the token comes back empty, not null.
    /// </summary>
    [Theory]
    [InlineData("quillmarsh://recovery/abc123", DeepLinkController.LinkKind.Recovery, "abc123")]
    [InlineData("quillmarsh://RECOVERY/a%2Fb", DeepLinkController.LinkKind.Recovery, "a/b")]
    [InlineData("quillmarsh://shop/abc123", DeepLinkController.LinkKind.UnknownHost, "")]
    [InlineData("quillmarsh:///abc123", DeepLinkController.LinkKind.UnknownHost, "")]
    [InlineData("quillmarsh://recovery/", DeepLinkController.LinkKind.NoToken, "")]
    [InlineData("quillmarsh://recovery", DeepLinkController.LinkKind.NoToken, "")]
    [InlineData("not a link", DeepLinkController.LinkKind.Unreadable, "")]
    [InlineData("", DeepLinkController.LinkKind.Unreadable, "")]
    public void A_link_is_read_as_recovery_with_its_token_or_ignored_for_its_reason(string link, DeepLinkController.LinkKind kind, string token)
    {
        Assert.Equal(kind, DeepLinkController.Read(link, out var read));
        Assert.Equal(token, read);
        // handling any of them never throws, whatever the link
        DeepLinkController.Handle(link);
    }

    /// <summary>
    /// The mask keeps what identifies the link and cuts the rest to an ellipsis: path, query and
    /// user part each go, while the host stays. Text that is no link keeps its first four
    /// characters, and a bare host has nothing to hide.
    /// </summary>
    [Theory]
    [InlineData("quillmarsh://recovery/SECRETTOKEN", "quillmarsh://recovery/…")]
    [InlineData("quillmarsh://recovery?t=SECRETTOKEN", "quillmarsh://recovery?…")]
    [InlineData("SECRETTOKEN-AS-TEXT", "SECR…")]
    [InlineData("quillmarsh://recovery", "quillmarsh://recovery")]
    // a token before the host is no less secret than one after it
    [InlineData("quillmarsh://SECRETTOKEN@recovery/x", "quillmarsh://…@recovery/…")]
    [InlineData("quillmarsh://SECRETTOKEN@recovery", "quillmarsh://…@recovery")]
    public void Log_lines_show_a_link_without_its_token(string link, string shown) => Assert.Equal(shown, DeepLinkController.Mask(link));

    [Fact]
    public void A_second_launch_hands_its_link_to_the_running_game_over_the_data_directory_socket()
    {
        // A random name keeps parallel or earlier runs apart. It is short because the path of a
        // Unix socket is limited to about a hundred bytes.
        var dir = Path.Combine(Path.GetTempPath(), "qm-link-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // With no listener, and a directory that does not exist yet, forwarding must answer
            // false and not throw; that answer tells a launch that it is the first.
            Assert.False(LinkSocket.TryForward(dir, "quillmarsh://recovery/x"));
            using (var socket = LinkSocket.Listen(dir))
            {
                Assert.NotNull(socket);
                // Exact equality: the owner may read and write, and group and others have no
                // rights at all.
                Assert.Equal(System.IO.UnixFileMode.UserRead | System.IO.UnixFileMode.UserWrite, File.GetUnixFileMode(LinkSocket.PathIn(dir)));
                Assert.True(LinkSocket.TryForward(dir, "quillmarsh://recovery/token-1"));
                string link = "";
                // The link does not arrive within the TryForward call, so it is polled for, at
                // most ten seconds. On a timeout the comparison below fails instead of the test
                // hanging.
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (!DeepLinks.TryTakeActivation(out link) && wait.Elapsed.TotalSeconds < 10) Thread.Sleep(10);
                Assert.Equal("quillmarsh://recovery/token-1", link);
                // Taking the activation leaves the link as the launch URL; TakeLaunchUrl returns
                // it once and clears it.
                Assert.Equal(link, DeepLinks.TakeLaunchUrl());
                Assert.Equal("", DeepLinks.LaunchUrl);
            }
            // the game is gone: its socket with it, and the next launch is the game
            Assert.False(LinkSocket.TryForward(dir, "quillmarsh://recovery/x"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
