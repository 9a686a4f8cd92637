using QM.Server.Content;

namespace QM.Server.Tests.Content;

public sealed class ShippedContentTests
{
    [Fact]
    public void ShippedContentPassesTheCheck()
    {
        Assert.Empty(ServerContent.Check(ServerContent.DefaultDirectory));
    }
}
