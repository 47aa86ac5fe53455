/*
 * Checks that GameVersion.Parse splits a build stamp at the plus sign into a version and a commit
 * cut to twelve characters, with "unknown" for a part that is missing.
 */
namespace Kraw.Engine.Tests.Core;

public sealed class GameVersionTests
{
    [Theory]
    [InlineData("0.1.0-dev+f68d0a789e0aa5e29777b56e26145cc5863de765", "0.1.0-dev", "f68d0a789e0a")]
    [InlineData("1.2.3+abc12", "1.2.3", "abc12")]
    [InlineData("1.2.3", "1.2.3", "unknown")]
    [InlineData("1.2.3+", "1.2.3", "unknown")]
    [InlineData("", "unknown", "unknown")]
    [InlineData(null, "unknown", "unknown")]
    public void The_version_and_commit_are_read_from_the_builds_stamp(string? stamp, string number, string commit) =>
        Assert.Equal((number, commit), GameVersion.Parse(stamp));

}
