/*
 * Drives the cross-promotion catalogue against a real backend on a loopback port and checks which
 * rows are listed, cached and offered. A typical test writes a tab-separated text into the
 * backend's folder, calls a download method, then steps engine frames with Pump until the expected
 * state holds. Settle steps further frames, so that a download which should not start has time to
 * show itself. xUnit creates a new instance of the class for each test, so tests share no fixture,
 * backend or cache directory. The Serve helpers and Media need the running backend, which
 * InitializeAsync provides before the test body.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using Grendar.Platform;
using Xunit;

namespace Grendar.Sdk.Tests.CrossPromotion;

/// <summary>The catalogue against the real backend: reading the texts, the download chains, the cache and the choice of what to show.</summary>
public sealed class MyAdsTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body; the null! only quiets the
    /// compiler until then.
    /// </summary>
    private PromoFixture _f = null!;
    private string _url = "";

    /// <summary>
    /// The order matters: the fixture makes the SDK object, and the backend must be listening
    /// before its address, with a port picked at start, can go into the two text addresses.
    /// </summary>
    public async Task InitializeAsync()
    {
        _f = new PromoFixture();
        _url = await _f.StartBackendAsync();
        _f.ads.iconAdConfigURL = _url + "/promo/icons.txt";
        _f.ads.videoAdConfigURL = _url + "/promo/videos.txt";
        _f.ads.showIconAd = _f.ads.showVideoAd = true;
    }

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Seven tab-separated columns, in the order IconRow fills them; a line with fewer is a broken
    /// line to the reader, as the bad-line test shows.
    /// </summary>
    private const string IconHeader = "index\tname\tpackage\tpriority\timage\tstore\tnote";
    private const string VideoHeader = "index\tname\tpackage\tpriority\tvideo\tstore\thp\ttitle\tnote";

    /// <summary>
    /// The image link is written without a host, while the tests work out the cached file's path
    /// from the absolute link that Media gives. Without a package argument the package comes from
    /// the name, so "A" becomes com.pelmor.A.
    /// </summary>
    private static string IconRow(int n, string name, int priority, string media, string? package = null)
        => $"{n}\t{name}\t{package ?? "com.pelmor." + name}\t{priority}\t/promo/media/{media}.png\thttps://example.com/store/{name}\t-";

    private static string VideoRow(int n, string name, int priority, string media, bool hp = true)
        => $"{n}\t{name}\tcom.pelmor.{name}\t{priority}\t/promo/media/{media}.mp4\thttps://example.com/store/{name}\t{(hp ? "1" : "0")}\tTitle of {name}\t-";

    /// <summary>
    /// Replaces the whole text, header first; called with no rows it leaves the header line alone,
    /// which is a valid, empty catalogue.
    /// </summary>
    private void ServeIcons(params string[] rows) => File.WriteAllText(_f.CatalogueFile("icon.txt"), string.Join('\n', rows.Prepend(IconHeader)));
    private void ServeVideos(params string[] rows) => File.WriteAllText(_f.CatalogueFile("video.txt"), string.Join('\n', rows.Prepend(VideoHeader)));
    private string Media(string file) => _url + "/promo/media/" + file;

    [Fact]
    public void DefaultCatalogue_IsCachedByPriority_WithoutTheSelfRowOrThePriorityZeroRow()
    {
        _f.ads.DownloadIconAdConfigTxt();
        _f.ads.DownloadVideoAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedIconAdIdsList.Count == 4 && _f.ads.HasDownloadedVideoAdIdsList.Count == 4);
        // The wait ends as soon as four of each are in; these extra frames would let a fifth,
        // unwanted download appear before the counts are checked.
        _f.Settle(15);

        // 150 first, then 60, then the two 40s in line order; line 5 is priority 0, line 6 this game.
        Assert.Equal(new[] { 1, 2, 3, 4 }, _f.ads.HasDownloadedIconAdIdsList);
        Assert.Equal(new[] { 1, 2, 3, 4 }, _f.ads.HasDownloadedVideoAdIdsList);
        Assert.Equal(new[] { 1, 2, 3, 4 }, _f.ads.IconAdIdsList);
        // Four icons and four videos; a file for the self row or the priority 0 row, or a leftover
        // temporary file, would push the count past eight.
        Assert.Equal(8, Directory.GetFiles(_f.CacheDir).Length);
        Assert.False(File.Exists(_f.IconPath(Media("grendar.png"))));
        Assert.False(File.Exists(_f.IconPath(Media("paper-pilots.png"))));
        Assert.True(File.Exists(_f.IconPath(Media("skyhook-rally.png"))));
        Assert.True(File.Exists(_f.VideoPath(Media("skyhook-rally.mp4"))));
        _f.AssertCacheSound();

        // The first pick is predictable because only the 150 row is above 100, and such rows are
        // shown once before the random rotation begins. The 40 picks in the loop below are random.
        var first = _f.ads.GetCurIconSprite();
        Assert.NotNull(first);
        Assert.Equal((128, 128), (first!.width, first.height));
        Assert.Equal("Skyhook Rally", _f.ads.curIconAdName);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.pelmor.SkyhookRally", _f.ads.curIconAdStoreURL);
        for (int i = 0; i < 40; i++)
        {
            Assert.NotNull(_f.ads.GetCurIconSprite());
            Assert.DoesNotContain(_f.ads.curIconAdName, new[] { "Grendar", "Paper Pilots" });
        }

        // HasVideoAd does more than answer: it also chooses the clip and fills the curVideoAd
        // fields, so it has to be called before they are read.
        Assert.True(_f.ads.HasVideoAd());
        Assert.Equal(("Skyhook Rally", "Race the clouds", true), (_f.ads.curVideoAdName, _f.ads.curVideoAdTitle, _f.ads.isHPAd));
        Assert.Equal(_f.VideoPath(Media("skyhook-rally.mp4")), Path.GetFullPath(_f.ads.curVideoPlayerURL));
    }

    [Fact]
    public void RowsAbove100_DownloadAndShowHighestFirst_TheEarlierOfEqualsFirst()
    {
        ServeIcons(IconRow(1, "A", 120, "skyhook-rally"), IconRow(2, "B", 150, "harbor-keeper"),
                   IconRow(3, "C", 120, "mole-miner"), IconRow(4, "D", 50, "frost-lantern"));
        _f.ads.DownloadIconAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedIconAdIdsList.Count == 4);
        Assert.Equal(new[] { 2, 1, 3, 4 }, _f.ads.HasDownloadedIconAdIdsList);
        // This list keeps the order of the text, 1, 2, 3, and leaves out D at 50. Priority decides
        // only at the draw, which is why the names come out as B (150), then A and C (both 120).
        Assert.Equal(new[] { 1, 2, 3 }, _f.ads.NeedFirstShowIconAdIdsList);

        // Each draw takes one id off the first-show list. ToArray forces the three draws to happen
        // here, before the list is checked for being empty.
        var shown = Enumerable.Range(0, 3).Select(_ => { _f.ads.GetCurIconSprite(); return _f.ads.curIconAdName; }).ToArray();
        Assert.Equal(new[] { "B", "A", "C" }, shown);
        Assert.Empty(_f.ads.NeedFirstShowIconAdIdsList);
        // Then the rotation is random over all four and never runs dry.
        var later = Enumerable.Range(0, 60).Select(_ => { Assert.NotNull(_f.ads.GetCurIconSprite()); return _f.ads.curIconAdName; }).ToHashSet();
        // Sixty draws are enough to see every name: if the draws are even, the chance of missing
        // one of the four is about 4 × 0.75^60, roughly one in eight million.
        Assert.Equal(new[] { "A", "B", "C", "D" }, later.Order());
    }

    [Fact]
    public void PriorityZero_IsNeverDownloaded_ButItsCachedFileCounts_AndAHeaderOnlyTextClearsTheLists()
    {
        Directory.CreateDirectory(_f.CacheDir);
        var zeroLink = Media("paper-pilots.png");
        // Puts the file where a finished download would have left it, so the row can count as
        // cached without any request.
        File.Copy(_f.CatalogueFile("media/paper-pilots.png"), _f.IconPath(zeroLink));
        var before = File.GetLastWriteTimeUtc(_f.IconPath(zeroLink));
        // A negative priority is off just as zero is. The second row has no cached file, so it
        // must show up in neither list.
        ServeIcons(IconRow(1, "Zero", 0, "paper-pilots"), IconRow(2, "OffToo", -3, "mole-miner"));
        _f.ads.DownloadIconAdConfigTxt();
        _f.Pump(() => _f.ads.HasIconAd());
        _f.Settle();
        Assert.Equal(new[] { 1 }, _f.ads.HasDownloadedIconAdIdsList);
        // The two lists part here: a cached file puts row 1 among the downloaded ids, but only
        // rows with a positive priority enter the rotation that sprites are drawn from.
        Assert.Empty(_f.ads.IconAdIdsList);
        Assert.Single(Directory.GetFiles(_f.CacheDir));
        // An unchanged write time shows that the file was left alone, not fetched again under the
        // same name.
        Assert.Equal(before, File.GetLastWriteTimeUtc(_f.IconPath(zeroLink)));
        // Nothing is drawn from an empty rotation.
        Assert.Null(_f.ads.GetCurIconSprite());

        ServeIcons();
        _f.ads.DownloadIconAdConfigTxt();
        // The lists change only once the new text has arrived, so the test waits for the icon to
        // disappear instead of checking at once.
        _f.Pump(() => !_f.ads.HasIconAd());
        Assert.Empty(_f.ads.IconAdIdsList);
        Assert.Empty(_f.ads.NeedFirstShowIconAdIdsList);
    }

    [Fact]
    public void SelfRow_IsNeverListedDownloadedOrShown_EvenWhenCached()
    {
        Directory.CreateDirectory(_f.CacheDir);
        File.Copy(_f.CatalogueFile("media/grendar.png"), _f.IconPath(Media("grendar.png")));
        // Priority 500 would put the own game first in every order, and its icon is already
        // cached, so only the package comparison can keep it out.
        ServeIcons(IconRow(1, "Me", 500, "grendar", PromoFixture.Self), IconRow(2, "Other", 10, "mole-miner"));
        // VideoRow takes no package, so the one it built is swapped for the game's own; the store
        // link holds no "com.pelmor.Me" and stays as it is.
        ServeVideos(VideoRow(1, "Me", 500, "grendar").Replace("com.pelmor.Me", PromoFixture.Self));
        _f.ads.DownloadIconAdConfigTxt();
        _f.ads.DownloadVideoAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedIconAdIdsList.Count == 1);
        _f.Settle();
        Assert.Equal(new[] { 2 }, _f.ads.HasDownloadedIconAdIdsList);
        Assert.Equal(new[] { 2 }, _f.ads.IconAdIdsList);
        Assert.Empty(_f.ads.NeedFirstShowIconAdIdsList);
        Assert.Empty(_f.ads.VideoAdIdsList);
        // Unlike the icon, the video was not put in the cache beforehand, so its absence shows
        // that no download ran.
        Assert.False(File.Exists(_f.VideoPath(Media("grendar.mp4"))));
        for (int i = 0; i < 20; i++) { _f.ads.GetCurIconSprite(); Assert.Equal("Other", _f.ads.curIconAdName); }
        Assert.False(_f.ads.HasVideoAd());
    }

    [Fact]
    public void ThreeCachedVideos_FirstOfferSucceeds_ThenRandomPicks_UntilAllWereOffered()
    {
        ServeVideos(VideoRow(1, "A", 40, "mole-miner"), VideoRow(2, "B", 40, "frost-lantern", hp: false), VideoRow(3, "C", 40, "harbor-keeper"));
        _f.ads.DownloadVideoAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedVideoAdIdsList.Count == 3);

        Assert.True(_f.ads.HasVideoAd());
        var offered = new System.Collections.Generic.List<string> { _f.ads.curVideoAdName };
        // After the first offer a call may answer false without offering anything, so the loop
        // calls until three names are collected. The limit of 1000 calls keeps a failure from
        // looping for ever.
        for (int calls = 1; offered.Count < 3 && calls < 1000; calls++)
            if (_f.ads.HasVideoAd()) offered.Add(_f.ads.curVideoAdName);
        // Three offers that sort to A, B, C also prove that no clip was offered twice.
        Assert.Equal(new[] { "A", "B", "C" }, offered.Order());
        for (int i = 0; i < 50; i++) Assert.False(_f.ads.HasVideoAd());
    }

    [Fact]
    public void AChangedIconLink_GetsANewCacheName_AndIsDownloadedAgain()
    {
        ServeIcons(IconRow(1, "A", 50, "mole-miner"));
        _f.ads.DownloadIconAdConfigTxt();
        _f.Pump(() => _f.ads.HasIconAd());
        var oldPath = _f.IconPath(Media("mole-miner.png"));
        Assert.True(File.Exists(oldPath));

        // The query changes the link but not the file the backend serves, so any new download is
        // caused by the link alone.
        File.WriteAllText(_f.CatalogueFile("icon.txt"), IconHeader + "\n" + IconRow(1, "A", 50, "mole-miner").Replace(".png", ".png?v=2"));
        _f.ads.DownloadIconAdConfigTxt();
        var newPath = _f.IconPath(Media("mole-miner.png?v=2"));
        Assert.NotEqual(oldPath, newPath);
        // HasIconAd may still be true from the first download, so the new file is what shows that
        // the second one finished.
        _f.Pump(() => File.Exists(newPath) && _f.ads.HasIconAd());
        Assert.Equal(new[] { 1 }, _f.ads.HasDownloadedIconAdIdsList);
        Assert.True(File.Exists(oldPath), "cached files are never deleted");
    }

    [Fact]
    public async Task ABackendOnAnotherPort_KeepsTheCacheNames_AndDownloadsNothingAgain()
    {
        _f.ads.DownloadIconAdConfigTxt();
        _f.ads.DownloadVideoAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedIconAdIdsList.Count == 4 && _f.ads.HasDownloadedVideoAdIdsList.Count == 4);
        _f.Settle(15);
        var before = Directory.GetFiles(_f.CacheDir).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        var data = _f.backend!.DataDir;
        await _f.backend.DisposeAsync();
        // The same data folder is served on a newly picked port. Storing the server in the
        // fixture's field makes the fixture dispose this one at the end.
        _f.backend = await Grendar.Backend.BackendServer.StartAsync("http://127.0.0.1:0", data);
        // With an equal address the test would prove nothing about cache names.
        Assert.NotEqual(_url, _f.backend.Url);
        // A second catalogue object starts with empty lists, as after a restart, so it can fill
        // them only from the disk or by downloading.
        var again = new GameObject("SDK again").AddComponent<TolvaSDK.MyAds>();
        again.iconAdConfigURL = _f.backend.Url + "/promo/icons.txt";
        again.videoAdConfigURL = _f.backend.Url + "/promo/videos.txt";
        again.DownloadIconAdConfigTxt();
        again.DownloadVideoAdConfigTxt();
        _f.Pump(() => again.HasDownloadedIconAdIdsList.Count == 4 && again.HasDownloadedVideoAdIdsList.Count == 4);
        _f.Settle(15);

        // Equal paths show that the names do not depend on the port; equal write times show that
        // no file was fetched again.
        Assert.Equal(before, Directory.GetFiles(_f.CacheDir).ToDictionary(f => f, File.GetLastWriteTimeUtc));
    }

    [Fact]
    public void CachedFilesDamagedOnDisk_AreDeletedWithOneLine_AndDownloadedAgain()
    {
        _f.ads.DownloadIconAdConfigTxt();
        _f.ads.DownloadVideoAdConfigTxt();
        _f.Pump(() => _f.ads.HasDownloadedIconAdIdsList.Count == 4 && _f.ads.HasDownloadedVideoAdIdsList.Count == 4);
        _f.Settle(15);
        var icon = _f.IconPath(Media("skyhook-rally.png"));
        var video = _f.VideoPath(Media("harbor-keeper.mp4"));
        // Three thousand bytes drawn with a fixed seed, so the file is the same non-image on each
        // run.
        File.WriteAllBytes(icon, new Random(3).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 3000));
        var whole = File.ReadAllBytes(video);
        // Half of a real MP4 begins correctly, so the damage can be found only by checking that
        // the file is complete.
        File.WriteAllBytes(video, whole[..(whole.Length / 2)]);

        // A concurrent queue, because lines can be written from other threads while the test
        // counts them.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void OnLine(bool error, string line) => lines.Enqueue(line);
        Log.Written += OnLine;
        try
        {
            var again = new GameObject("SDK again").AddComponent<TolvaSDK.MyAds>();
            again.iconAdConfigURL = _f.ads.iconAdConfigURL;
            again.videoAdConfigURL = _f.ads.videoAdConfigURL;
            again.DownloadIconAdConfigTxt();
            again.DownloadVideoAdConfigTxt();
            // Full lists alone could be reached without noticing the damage, so the wait also asks
            // for both messages.
            _f.Pump(() => lines.Count(l => l.Contains("is damaged; deleted, downloading it again")) == 2
                && again.HasDownloadedIconAdIdsList.Count == 4 && again.HasDownloadedVideoAdIdsList.Count == 4);
            _f.Settle(15);
        }
        finally { Log.Written -= OnLine; }

        Assert.Single(lines, l => l.StartsWith("icon ads: cached 'Skyhook Rally'") && l.EndsWith("is damaged; deleted, downloading it again"));
        Assert.Single(lines, l => l.StartsWith("video ads: cached 'Harbor Keeper'") && l.EndsWith("is damaged; deleted, downloading it again"));
        Assert.Equal(whole, File.ReadAllBytes(video));
        _f.AssertCacheSound();
    }

    /// <summary>
    /// Six files of 40 bytes make 240 against a cap of 170. Oldest first, .x.part and named-oldest
    /// are passed over, then old goes (200) and middle goes (160), which is under the cap, so new
    /// stays. The .part file is counted but not deleted: without its 40 bytes, removing old alone
    /// would have been enough.
    /// </summary>
    [Fact]
    public void Eviction_DeletesTheOldestUnnamedFilesUntilUnderTheCap()
    {
        var dir = Directory.CreateDirectory(Path.Combine(_f.root, "evict")).FullName;
        Directory.CreateDirectory(Path.Combine(dir, "Pictures"));
        var t0 = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // name, bytes, age order (0 oldest)
        foreach (var (name, size, age) in new[] { ("old", 40, 0), ("named-oldest", 40, -1), ("middle", 40, 2), ("new", 40, 3), ("just", 40, 4), (".x.part", 40, -2) })
        {
            var p = Path.Combine(dir, name);
            File.WriteAllBytes(p, new byte[size]);
            // Files written in one loop get nearly equal times, so the ages are set by hand to
            // make the order certain.
            File.SetLastWriteTimeUtc(p, t0.AddMinutes(age));
        }
        TolvaSDK.MyAds.Evict(dir, new System.Collections.Generic.HashSet<string> { "named-oldest" }, Path.Combine(dir, "just"), cap: 170);
        Assert.Equal(new[] { ".x.part", "just", "named-oldest", "new" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(dir, "Pictures")));
    }

    /// <summary>
    /// The three broken lines are one with the last column missing, one whose priority has a letter
    /// o in place of a zero, and an empty one. Each stands between two good rows, so the test shows
    /// that reading stops there: row 1 stays, row 3 is lost.
    /// </summary>
    [Theory]
    [InlineData("2\tShort\tcom.pelmor.Short\t50\t/promo/media/mole-miner.png\thttps://example.com")]
    [InlineData("2\tBad\tcom.pelmor.Bad\t5o\t/promo/media/mole-miner.png\thttps://example.com\t-")]
    [InlineData("")]
    public void AShortLineOrABadPriority_KeepsTheRowsBefore_AndStartsNoDownload(string badLine)
    {
        ServeIcons(IconRow(1, "A", 150, "skyhook-rally"), badLine, IconRow(3, "C", 50, "harbor-keeper"));
        _f.ads.DownloadIconAdConfigTxt();
        _f.Pump(() => _f.ads.IconAdIdsList.Count > 0);
        _f.Settle();
        Assert.Equal(new[] { 1 }, _f.ads.IconAdIdsList);
        Assert.Equal(new[] { 1 }, _f.ads.NeedFirstShowIconAdIdsList);
        // The directory does not even exist, so row 1 was listed without its download being
        // started.
        Assert.False(Directory.Exists(_f.CacheDir));
    }

    [Fact]
    public void AFailedTextDownload_KeepsTheLists()
    {
        ServeIcons(IconRow(1, "A", 50, "mole-miner"));
        _f.ads.DownloadIconAdConfigTxt();
        _f.Pump(() => _f.ads.HasIconAd());
        File.Delete(_f.CatalogueFile("icon.txt")); // now 404
        _f.ads.DownloadIconAdConfigTxt();
        // A failed download changes nothing that could be waited for, so a number of frames is
        // stepped instead.
        _f.Settle();
        Assert.Equal(new[] { 1 }, _f.ads.HasDownloadedIconAdIdsList);
    }

    /// <summary>
    /// FNV-1a xors each byte in before it multiplies; the reverse order gives other values. Written
    /// as hex these results exceed int.MaxValue, so the unchecked casts keep their 32 bits in a
    /// signed int.
    /// </summary>
    [Theory]
    [InlineData("", unchecked((int)0x811C9DC5))]
    [InlineData("a", unchecked((int)0xE40C292C))]
    [InlineData("foobar", unchecked((int)0xBF9CF968))]
    public void CacheNames_AreFnv1aOfTheLinksUtf8Bytes(string link, int expected) => Assert.Equal(expected, TolvaSDK.MyAds.CacheHash(link));
}
