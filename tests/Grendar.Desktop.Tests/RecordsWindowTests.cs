using System;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading.Tasks;
using Grendar.Backend;
using Grendar.Platform;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Grendar.Desktop.Tests;

/// <summary>
/// The records in the real window, driven by X mouse events: welcome → Records opens the legacy menu on
/// the rank card earned by the stored best score; a tab clicked while the ranks panel slides in marks
/// its tab but leaves the panel; the best-score button signs in, then posts and opens the board, which
/// lists this computer's score and, from the real backend, every player's.
/// </summary>
public sealed class RecordsWindowTests : IDisposable
{
    private const string Board = "CgkIp7Gr0tAYEAIQAQ";
    private readonly string _dir = Directory.CreateTempSubdirectory("grendar-records-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public async Task RecordsCardRanksAndTheBoard_ByMouse()
    {
        await using var backend = await BackendServer.StartAsync("http://127.0.0.1:0", Path.Combine(_dir, "backend"));
        // Another installation, a day on this backend.
        var rivalToken = backend.Context.Tokens.Issue(DateTime.UtcNow.AddDays(-1)).token;
        using (var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) })
        {
            http.DefaultRequestHeaders.Add(InstallationTokens.HeaderName, rivalToken);
            var rival = new StringContent("{\"player\":\"Rival\",\"installation\":\"other\",\"score\":400000}", Encoding.UTF8, "application/json");
            Assert.True((await http.PostAsync(backend.Url + "/leaderboards/" + Board, rival)).IsSuccessStatusCode);
        }
        var game = Path.Combine(_dir, "game");
        using (var s = new SettingsStore(Path.Combine(game, "settings.db")))
        {
            s.SetInt("showPrivacy", 1);
            s.SetInt("HightestScore", 250000); // level 10: ten stars, two big stars, two tanks
            s.SetInt("killNum", 42);
        }
        string Shot(string name) => Path.Combine(_dir, name + ".png");
        var script = Path.Combine(_dir, "records.sh");
        // Screen points with the banner up along the bottom (72 px at 720: the interface shrinks to 0.9 of its size above it):
        // Records (541,527); tabs at y 77: map 190, ranks 730; the best-score board button (433,324).
        File.WriteAllText(script, $$"""
            dotnet "{{DesktopProcess.Dll}}" --scene WelcomeScene --seed 5 --data-dir "{{game}}" --backend "{{backend.Url}}" &
            game=$!
            {{DesktopProcess.WaitForWindow}}
            click() { xdotool mousemove $1 $2; sleep 0.3; xdotool mousedown 1; sleep 0.12; xdotool mouseup 1; sleep ${3:-1.2}; }
            pixel() { convert "$1" -format "%[fx:int(255*p{$2,$3}.r)],%[fx:int(255*p{$2,$3}.g)],%[fx:int(255*p{$2,$3}.b)]" info:; }
            sleep 4
            click 541 527 2
            import -window root "{{Shot("card")}}"
            echo "star10 $(pixel "{{Shot("card")}}" 730 432) star11 $(pixel "{{Shot("card")}}" 775 432)"
            # The ranks tab, and the map tab at once while its panel is still on its way in.
            xdotool mousemove 730 77 mousedown 1 sleep 0.05 mouseup 1 sleep 0.05 mousemove 190 77 mousedown 1 sleep 0.05 mouseup 1
            sleep 1.5
            import -window root "{{Shot("ranks")}}"
            echo "maptab $(pixel "{{Shot("ranks")}}" 154 63)"
            click 433 324 2.5
            click 433 324 3
            import -window root "{{Shot("board")}}"
            xdotool key Escape
            sleep 1
            kill -TERM $game
            for i in $(seq 1 120); do kill -0 $game 2>/dev/null || break; sleep 0.25; done
            wait $game
            echo "game exit code: $?"
            """);
        string output = await DesktopProcess.RunOnDisplay(script, 240_000);
        Assert.True(output.Contains("game exit code: 0"), output);
        foreach (var shot in new[] { "card", "ranks", "board" }) Assert.True(new FileInfo(Shot(shot)).Length > 10_000, shot + " screenshot missing");

        // The tenth star lit (gold), the eleventh not; the map tab marked (its bright art) over the ranks panel.
        Assert.Matches(@"star10 2[0-9]{2},1[6-9][0-9],[0-9]{1,2}\b", output);
        Assert.DoesNotMatch(@"star11 2[0-9]{2},1[6-9][0-9]", output);
        Assert.Matches(@"maptab 2[0-9]{2},2[0-9]{2},", output);

        var log = File.ReadAllText(Path.Combine(game, "log", "grendar.log"));
        Assert.True(log.Contains("game services: signed in as"), log);
        // Posted here with its date, and to everyone's board beside the rival's.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(game, "settings.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            c.CommandText = "SELECT score FROM game_scores;";
            Assert.Equal(250000L, c.ExecuteScalar());
        }
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        client.DefaultRequestHeaders.Add(InstallationTokens.HeaderName, rivalToken);
        var all = await client.GetStringAsync(backend.Url + "/leaderboards/" + Board);
        Assert.Contains("\"Rival\"", all);
        Assert.Contains("\"score\":250000", all);
    }
}
