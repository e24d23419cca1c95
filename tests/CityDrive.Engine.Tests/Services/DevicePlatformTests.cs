/*
 * Checks how the engine hands addresses, mails and files to the device: each accepted request is
 * recorded in OpenedUrls or DeviceShare.Requests, and the tests read those lists back.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which matters for
/// tests that touch state shared by the process.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class DevicePlatformTests
{
    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("market://details?id=com.example.game", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not an address", false)]
    [InlineData("", false)]
    public void OnlyWebStoreAndMailAddressesOpenAndEachIsRecorded(string url, bool opens)
    {
        using var world = new TestWorld();
        // A refused address, even an empty or malformed one, gives false without throwing and
        // leaves nothing in the list.
        Assert.Equal(opens, Application.OpenURL(url));
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), Application.OpenedUrls);
    }

    [Fact]
    public void AMailAndAStorePageHaveTheirPartsEscapedIntoTheAddress()
    {
        using var world = new TestWorld();
        Assert.True(Application.SendMail("help@example.org", "Bug & idea", "line 1\nx=1?"));
        Assert.True(Application.OpenStorePage("com.example.app&x=1"));
        // Each part is escaped by itself, so an & or = in the text cannot start another query
        // field: "x=1?" becomes x%3D1%3F.
        Assert.Equal("mailto:help@example.org?subject=Bug%20%26%20idea&body=line%201%0Ax%3D1%3F", Application.OpenedUrls[0]);
        Assert.Equal("market://details?id=com.example.app%26x%3D1", Application.OpenedUrls[1]);
    }

    [Fact]
    public void SharingAFileRecordsItsAddressAndAMissingFileIsRefused()
    {
        using var world = new TestWorld();
        // GetTempFileName also creates the file, so the first share finds it, while the name with
        // ".gone" added does not exist.
        string file = Path.GetTempFileName();
        try
        {
            Assert.True(DeviceShare.ShareFile(file, "image/png", "Look", "Share with"));
            Assert.False(DeviceShare.ShareFile(file + ".gone", "image/png"));
            var shared = Assert.Single(DeviceShare.Requests);
            Assert.Equal(new Uri(file).AbsoluteUri, shared.FileUri);
            Assert.Equal(("image/png", "Look", "Share with"), (shared.MimeType, shared.Text, shared.ChooserTitle));
            Assert.Contains(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("does not exist"));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
