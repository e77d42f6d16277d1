using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Solvane.ServerLoad;

/// <summary>
/// The yardstick of a load run: a trivial endpoint on the game server's own stack (the same bare Kestrel set-up,
/// routing and collector), in a process of its own, that reads a POST's body and answers 16 bytes. What the players
/// get from it is what the stack gives; the game server's figures beside it tell what its own work costs.
/// </summary>
public static class BaselineServer
{
    public const string kRoute = "/baseline";
    const string kListening = "baseline listening on ";
    static readonly byte[] sAnswer = new byte[16];

    /// <summary>Serves the endpoint on a free loopback port until standard input closes (the load tool's child process).</summary>
    public static async Task<int> Serve()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        await using var app = builder.Build();
        app.UseRouting();
        app.MapPost(kRoute, async ctx =>
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = "application/x-protobuf";
            await ctx.Response.Body.WriteAsync(sAnswer);
        });
        await app.StartAsync();
        string url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Console.WriteLine(kListening + url.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal));
        await Console.In.ReadToEndAsync();
        await app.StopAsync();
        return 0;
    }

    /// <summary>The endpoint's process, started from this tool's own program; disposing it ends the process.</summary>
    public sealed class Process : IDisposable
    {
        readonly System.Diagnostics.Process mProcess;
        public string url { get; }
        public long residentBytes => ServerProcess.ResidentBytesOf(mProcess.Id);
        /// <summary>The processor time the endpoint's process has used so far.</summary>
        public TimeSpan processorTime
        {
            get
            {
                mProcess.Refresh();
                return mProcess.TotalProcessorTime;
            }
        }

        Process(System.Diagnostics.Process p, string url) => (mProcess, this.url) = (p, url);

        public static Process Start()
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Solvane.ServerLoad.dll"));
            info.ArgumentList.Add("--serve-baseline");
            // Compiled as the game server's process is (this tool's own setting is for its players only).
            info.Environment["DOTNET_TieredCompilation"] = "1";
            var p = System.Diagnostics.Process.Start(info)!;
            for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                if (line.StartsWith(kListening, StringComparison.Ordinal)) return new Process(p, line[kListening.Length..].Trim());
            p.Dispose();
            throw new InvalidOperationException("the baseline endpoint did not start");
        }

        public void Dispose()
        {
            try
            {
                mProcess.StandardInput.Close();
                if (!mProcess.WaitForExit(10_000)) mProcess.Kill();
            }
            finally { mProcess.Dispose(); }
        }
    }
}
