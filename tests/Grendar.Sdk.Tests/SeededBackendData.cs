using System;
using System.IO;
using System.Threading.Tasks;
using Grendar.Backend;

namespace Grendar.Sdk.Tests;

/// <summary>
/// A backend data folder with the generated house-ad media already in it: generating them (ffmpeg)
/// takes a second or more, so it is done once per test run and copied into each test's fresh folder.
/// </summary>
internal static class SeededBackendData
{
    private static readonly Lazy<Task<string>> Template = new(async () =>
    {
        var dir = Directory.CreateTempSubdirectory("grendar-backend-template-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        await using (await BackendServer.StartAsync("http://127.0.0.1:0", dir)) { }
        return dir;
    });

    /// <summary>Creates <paramref name="dir"/> holding a copy of the generated media; returns it.</summary>
    public static async Task<string> Create(string dir)
    {
        var source = Path.Combine(await Template.Value, CrossPromotionEndpoints.Folder);
        Copy(source, Path.Combine(dir, CrossPromotionEndpoints.Folder));
        return dir;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
