/*
 * Requests picture names from a running server over HTTP and checks the status, and for a served
 * picture also its type and first bytes. A second test needs no server: it builds the welcome mail
 * and checks that the picture it names exists in the build output.
 */
using System.Net;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The pictures the server's mails show: plain names of its picture folder, nothing else.</summary>
public sealed class PictureRoutesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a data folder of its own.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // passes through here too.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The slashes are sent as %2F so that the client does not fold the dot segments away:
    /// "..%2Fgiftcodes.txt" stands for "../giftcodes.txt".
    /// </summary>
    [Theory]
    [InlineData("mail_welcome.png", HttpStatusCode.OK)]
    [InlineData("Mail_Welcome.png", HttpStatusCode.NotFound)]
    [InlineData("no_such.png", HttpStatusCode.NotFound)]
    [InlineData("..%2Fgiftcodes.txt", HttpStatusCode.NotFound)]
    [InlineData("%2E%2E%2F%2E%2E%2Fpayments.txt", HttpStatusCode.NotFound)]
    [InlineData("giftcodes.txt", HttpStatusCode.NotFound)]
    public async Task Only_a_picture_of_the_folder_by_its_plain_name_is_served(string name, HttpStatusCode status)
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = mDir });
        using var http = new HttpClient();
        var reply = await http.GetAsync(server.url + PictureRoutes.kPrefix + name);
        Assert.Equal(status, reply.StatusCode);
        if (status != HttpStatusCode.OK) return;
        Assert.Equal("image/png", reply.Content.Headers.ContentType!.MediaType);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        // These four bytes open the PNG signature, so the content type alone is not enough to
        // pass.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [Fact]
    public void The_welcome_mail_names_its_picture_on_this_server_above_its_text()
    {
        var mail = SocialService.DesktopWelcomeMail(1_700_000_000);
        Assert.Equal("/pictures/mail_welcome.png", mail.ImageUrl);
        Assert.Equal(Gamekitdata.MailImagePositionType.MailImagePositionTop, mail.ImagePosition);
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, PictureRoutes.kFolder, "mail_welcome.png")));
    }
}
