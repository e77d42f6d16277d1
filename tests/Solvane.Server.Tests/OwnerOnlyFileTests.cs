/*
 * Starts a real server under a permissive umask, makes it write by logging a player in and
 * uploading three bytes, then compares the mode of each folder and file below its data folder with
 * the OwnerOnly constants. The umask belongs to the whole process, so it is put back in the
 * finally block, after the server has been disposed.
 */
using System.Net.Http.Headers;
using System.Runtime.InteropServices;
using GameNet;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>What the server writes is its owner's only, even when it was started with a umask that lets others read.</summary>
public sealed class OwnerOnlyFileTests
{
    [DllImport("libc", EntryPoint = "umask")]
    static extern uint SetUmask(uint mask);

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_servers_files_and_folders_are_the_owners_only_under_a_umask_of_022()
    {
        if (OperatingSystem.IsWindows()) return;
        // The "data" folder is not created here, so the mode checked later is the one it gets once
        // the server runs.
        string dir = Path.Combine(Directory.CreateTempSubdirectory("solvane-modes-").FullName, "data");
        // Octal 022 in binary: it clears only the write bits of group and others, so a file asked
        // for as 666 would come out as 644, readable by all.
        uint before = SetUmask(0b000_010_010);
        try
        {
            await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = dir, log = _ => { } });
            using var http = new HttpClient();
            var player = new PlayerClient(http, server.url, "uploader", "device-secret-of-the-uploader");
            await player.LogIn(default);
            var slot = await player.Call<GetPreSignedUrlResp>(new GetPreSignedUrlReq { Ext = "png", Bytes = 3 });
            using var put = new ByteArrayContent([1, 2, 3]);
            put.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            Assert.True((await http.PutAsync(slot.Url, put)).IsSuccessStatusCode);

            Assert.Equal([1, 2, 3], server.uploads.Read(slot.StoragePath));
            string[] folders = [dir, .. Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)];
            Assert.All(folders, f => Assert.Equal(OwnerOnly.kFolder, File.GetUnixFileMode(f)));
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            // Checked while the server still runs, as SQLite removes the write-ahead log when the
            // last connection closes.
            Assert.Contains(files, f => f.EndsWith(SqliteServerDatabase.kFileName + "-wal", StringComparison.Ordinal));
            Assert.All(files, f => Assert.Equal(OwnerOnly.kFile, File.GetUnixFileMode(f)));
        }
        finally
        {
            SetUmask(before);
            try { Directory.Delete(Path.GetDirectoryName(dir)!, true); } catch (IOException) { }
        }
    }
}
