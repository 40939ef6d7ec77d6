/*
 * Fails when the client library's assembly or marker type cannot load.
 */
namespace Client.Tests;

public class SmokeTests
{
    [Fact]
    public void LibraryLoads() => Assert.NotNull(typeof(Client.Library.Marker).Assembly);
}
