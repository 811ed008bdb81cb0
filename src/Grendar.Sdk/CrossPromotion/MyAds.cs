using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading.Tasks;
using Grendar.Platform;

namespace TolvaSDK;

/// <summary>
/// The studio's house ads: reads the icon and video configuration texts, downloads their media into
/// the local cache by priority, and picks the icon or video to show next.
/// <para>Texts: a header line, then one ad per line (its number is the ad's id), fields separated by
/// tabs. Icons: -, name, package, priority, image link, store link, -. Videos: -, name, package,
/// priority, video link, store link, HP flag ("1"), title, -. Rows naming this app are ignored;
/// priority 0 or less is never downloaded, above 100 is shown first.</para>
/// <para>Cache: <c>persistentDataPath + "/ADCache/"</c>, icons as PNG named by <see cref="CacheName"/>
/// of their link, videos the same name plus ".mp4". The name hashes the link's path and query, not
/// its host and port: the studio's backend may answer on another port at every start, and the same
/// medium must keep its name. Every file is written under a temporary name in that folder and
/// renamed into place only once complete, so a kill or a full disk never leaves a broken file that
/// later runs would count as cached. Bodies are capped per kind; an image that does not decode and
/// a video that is not a complete MP4 are not cached, and a cached file is checked the same way
/// before use: one damaged on disk is deleted and downloaded again. The folder is kept under
/// <see cref="MaxCacheBytes"/>: after each download the oldest files that no current row names go first.</para>
/// </summary>
public class MyAds : Behaviour
{
    public string curVideoAdStoreURL = "";
    public string curVideoAdName = "";
    public string curVideoAdTitle = "";
    public string curVideoPlayerURL = "";
    public bool isHPAd = true;
    public List<int> VideoAdIdsList = new();
    public List<int> HasDownloadedVideoAdIdsList = new();
    public List<int> NeedFirstShowVideoAdIdsList = new();
    public List<int> NeedShowVideoAdIdsList = new();
    public string curIconAdStoreURL = "";
    public string curIconAdName = "";
    public List<int> IconAdIdsList = new();
    public List<int> HasDownloadedIconAdIdsList = new();
    public List<int> NeedFirstShowIconAdIdsList = new();
    public bool showIconAd = RemoteValues.ShowIconAd.BoolDefault;
    public bool showVideoAd = RemoteValues.ShowVideoAd.BoolDefault;
    public string? iconAdConfigURL;
    public string? videoAdConfigURL;
    private string[][]? _iconAdss;
    private string[][]? _videoADss;

    /// <summary>Largest configuration text accepted.</summary>
    public const long MaxTextBytes = 256 * 1024;
    /// <summary>Largest icon image accepted.</summary>
    public const long MaxIconBytes = 2 * 1024 * 1024;
    /// <summary>Largest video accepted.</summary>
    public const long MaxVideoBytes = 32 * 1024 * 1024;
    private const int IconFields = 7, VideoFields = 9;
    private const int RandomDraws = 19;
    /// <summary>Size of the cache folder past which the oldest files no current row names are deleted.</summary>
    public const long MaxCacheBytes = 160L * 1024 * 1024;
    /// <summary>Leftovers of writes cut off by a kill are removed once they are this old.</summary>
    private static readonly TimeSpan StaleTempAge = TimeSpan.FromMinutes(10);

    /// <summary>Decoded icons by cache path, so the rotation neither reads the disk again nor makes a new texture per pass.</summary>
    [NotCopied] private readonly Dictionary<string, Sprite> _icons = new(StringComparer.Ordinal);
    [NotCopied] private bool _cacheSwept;
    /// <summary>Icon download chains running, so that a damaged icon found meanwhile does not start a second one.</summary>
    [NotCopied] private int _iconChains;

    // ------------------------------------------------------------------ configuration texts

    public void DownloadIconAdConfigTxt()
    {
        if (!string.IsNullOrEmpty(iconAdConfigURL)) StartCoroutine(WaitDownloadConfigTxt(iconAdConfigURL, IconWhat, SetIconAdTxt));
    }

    public void DownloadVideoAdConfigTxt()
    {
        if (!string.IsNullOrEmpty(videoAdConfigURL)) StartCoroutine(WaitDownloadConfigTxt(videoAdConfigURL, VideoWhat, SetVideoAdTxt));
    }

    private const string IconWhat = "icon ads", VideoWhat = "video ads";

    private static IEnumerator WaitDownloadConfigTxt(string url, string what, Action<string> read)
    {
        var get = WebGet.Text(url);
        get.maxBytes = MaxTextBytes;
        yield return get.Send();
        if (get.result != WebResult.Success) { Log.Info($"{what}: configuration not downloaded from {url}: {get.error}"); yield break; }
        read(get.text ?? "");
    }

    /// <summary>Reads an icon text as if it had just been downloaded (tools and tests).</summary>
    internal void SetIconAdTxt(string text)
    {
        HasDownloadedIconAdIdsList.Clear();
        NeedFirstShowIconAdIdsList.Clear();
        IconAdIdsList.Clear();
        bool whole = ReadCatalogue(text, IconWhat, IconFields, out _iconAdss, IconAdIdsList, null, NeedFirstShowIconAdIdsList,
            HasDownloadedIconAdIdsList, HasDownloadIconAd);
        if (!whole) return;
        PreloadCachedIcons();
        StartNextIconDownload();
    }

    internal void SetVideoAdTxt(string text)
    {
        NeedShowVideoAdIdsList.Clear();
        HasDownloadedVideoAdIdsList.Clear();
        NeedFirstShowVideoAdIdsList.Clear();
        VideoAdIdsList.Clear();
        bool whole = ReadCatalogue(text, VideoWhat, VideoFields, out _videoADss, VideoAdIdsList, NeedShowVideoAdIdsList, NeedFirstShowVideoAdIdsList,
            HasDownloadedVideoAdIdsList, VideoCachedWhole);
        if (whole) StartNextVideoDownload();
    }

    /// <summary>
    /// Reads one catalogue text (icons and videos differ only in their field count) into its table, one
    /// row per line with the header as row 0, and the ids of its rows: priority above 0 into
    /// <paramref name="ids"/> (and <paramref name="toShow"/>), above 100 into <paramref name="firstShow"/>,
    /// cached ones into <paramref name="downloaded"/>; rows naming this app are skipped. False when
    /// there is nothing to read or a bad line stopped the reading (the rows before it stay).
    /// </summary>
    private static bool ReadCatalogue(string text, string what, int fields, out string[][]? table, List<int> ids, List<int>? toShow,
        List<int> firstShow, List<int> downloaded, Func<int, bool> cached)
    {
        var lines = text.Split('\n');
        table = null;
        if (lines.Length <= 1) return false;
        // The table is the component's own field (passed by reference), so the row helpers that
        // <paramref name="cached"/> calls already see the rows read so far.
        table = new string[lines.Length][];
        table[0] = Array.Empty<string>();
        for (int n = 1; n < lines.Length; n++)
        {
            var f = lines[n].Split('\t');
            if (f.Length < fields)
            {
                Log.Error($"{what}: line {n} has {f.Length} fields, {fields} needed; reading stops there");
                return false;
            }
            var row = table[n] = f[..fields];
            if (row[2] == Application.identifier) continue;
            if (!TryPriority(row, out int priority))
            {
                Log.Error($"{what}: line {n} has the priority '{row[3]}', not an integer; reading stops there");
                return false;
            }
            if (priority > 0 && !ids.Contains(n)) ids.Add(n);
            if (priority > 0 && toShow is not null && !toShow.Contains(n)) toShow.Add(n);
            if (priority > 100 && !firstShow.Contains(n)) firstShow.Add(n);
            if (cached(n) && !downloaded.Contains(n)) downloaded.Add(n);
        }
        return true;
    }

    /// <summary>Decodes icons cached by earlier runs on a pool thread, so the first show of each reads no file on the main thread.</summary>
    private void PreloadCachedIcons()
    {
        var queue = Engine.Current.MainThread;
        foreach (int id in HasDownloadedIconAdIdsList)
        {
            var path = IconAdLocalURL(id);
            if (_icons.ContainsKey(path)) continue;
            var table = _iconAdss;
            queue.Expect();
            Task.Run(() =>
            {
                var texture = LoadTextureByIO(path);
                queue.Post(() =>
                {
                    if (texture is not null) _icons.TryAdd(path, TextureToSprite(texture));
                    else if (ReferenceEquals(table, _iconAdss)) DropDamagedIcon(id);
                });
                queue.Landed();
            });
        }
    }

    /// <summary>A cached icon that does not decode: deleted, no longer counted as cached, and downloaded again.</summary>
    private void DropDamagedIcon(int id)
    {
        var path = IconAdLocalURL(id);
        if (!HasDownloadedIconAdIdsList.Remove(id)) return;
        if (File.Exists(path))
        {
            Log.Info($"icon ads: cached '{IconADName(id)}' at {path} is damaged; deleted, downloading it again");
            TryDelete(path);
        }
        else Log.Info($"icon ads: cached '{IconADName(id)}' at {path} is gone; downloading it again");
        if (_iconChains == 0) StartNextIconDownload();
    }

    /// <summary>Whether video <paramref name="n"/> is cached and whole; a damaged one is deleted, so that it downloads again.</summary>
    private bool VideoCachedWhole(int n)
    {
        if (HasDownloadVideoAd(n)) return true;
        if (File.Exists(VideoAdLocalURL(n)))
        {
            Log.Info($"video ads: cached '{VideoAdName(n)}' at {VideoAdLocalURL(n)} is damaged; deleted, downloading it again");
            TryDelete(VideoAdLocalURL(n));
        }
        return false;
    }

    private static bool TryPriority(string[] row, out int priority)
        => int.TryParse(row[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out priority);

    // ------------------------------------------------------------------ download chains

    /// <summary>Highest priority first, the earlier line on a tie; rows cached, self rows and priority ≤ 0 are skipped.</summary>
    private static int ChooseNextDownload(List<int> ids, List<int> downloaded, Func<int, bool> isSelf, Func<int, int> priority)
    {
        int best = 0, chosen = 0;
        foreach (int id in ids)
        {
            if (downloaded.Contains(id) || isSelf(id)) continue;
            int p = priority(id);
            if (p > best) { best = p; chosen = id; }
        }
        return chosen;
    }

    private void StartNextIconDownload()
    {
        int id = ChooseNextDownload(IconAdIdsList, HasDownloadedIconAdIdsList, IconAdIsSelf, IconAdPriority);
        if (id > 0) { _iconChains++; StartCoroutine(WaitDownloadIconAd(id)); }
    }

    private void StartNextVideoDownload()
    {
        int id = ChooseNextDownload(VideoAdIdsList, HasDownloadedVideoAdIdsList, VideoAdIsSelf, VideoAdPriority);
        if (id > 0) StartCoroutine(WaitDownloadVideoAd(id));
    }

    private IEnumerator WaitDownloadIconAd(int id)
    {
        try
        {
            var inner = DownloadIconAd(id);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally { _iconChains--; }
    }

    private IEnumerator DownloadIconAd(int id)
    {
        var table = _iconAdss;
        string link = IconAdDownloadURL(id), path = IconAdLocalURL(id);
        if (!PrepareCacheDir()) yield break;
        var get = WebGet.Image(link);
        get.maxBytes = MaxIconBytes;
        yield return get.Send();
        if (get.result != WebResult.Success || get.texture is null)
        {
            Log.Info($"icon ads: '{IconADName(id)}' not downloaded from {link}: {get.error}; no further icon downloads");
            yield break;
        }
        var texture = get.texture;
        var keep = NamedByRows();
        var write = Task.Run(() => { CreateFile(path, ImageCodec.EncodePng(texture)); Evict(AdCachePath(), keep, path); });
        yield return new TaskWait(write);
        if (write.IsFaulted) { Log.Error($"icon ads: cannot cache '{IconADName(id)}': {write.Exception!.GetBaseException().Message}"); yield break; }
        // A new reading of the text started its own chain; ids of this one no longer mean the same rows.
        if (!ReferenceEquals(table, _iconAdss)) yield break;
        _icons[path] = TextureToSprite(texture);
        if (File.Exists(path) && !HasDownloadedIconAdIdsList.Contains(id)) HasDownloadedIconAdIdsList.Add(id);
        StartNextIconDownload();
    }

    private IEnumerator WaitDownloadVideoAd(int id)
    {
        var table = _videoADss;
        string link = VideoAdDownloadURL(id), path = VideoAdLocalURL(id);
        if (!PrepareCacheDir()) yield break;
        var get = WebGet.Bytes(link);
        get.maxBytes = MaxVideoBytes;
        yield return get.Send();
        if (get.result != WebResult.Success || get.data is null)
        {
            Log.Info($"video ads: '{VideoAdName(id)}' not downloaded from {link}: {get.error}; no further video downloads");
            yield break;
        }
        var bytes = get.data;
        if (!Mp4Check.IsComplete(bytes))
        {
            Log.Info($"video ads: '{VideoAdName(id)}' from {link} is not a complete MP4; no further video downloads");
            yield break;
        }
        var keep = NamedByRows();
        var write = Task.Run(() => { CreateFile(path, bytes); Evict(AdCachePath(), keep, path); });
        yield return new TaskWait(write);
        if (write.IsFaulted) { Log.Error($"video ads: cannot cache '{VideoAdName(id)}': {write.Exception!.GetBaseException().Message}"); yield break; }
        if (!ReferenceEquals(table, _videoADss)) yield break;
        if (File.Exists(path) && !HasDownloadedVideoAdIdsList.Contains(id)) HasDownloadedVideoAdIdsList.Add(id);
        StartNextVideoDownload();
    }

    /// <summary>Creates the cache folder and, once per run, removes temporary files that a killed run left behind.</summary>
    private bool PrepareCacheDir()
    {
        var dir = AdCachePath();
        try
        {
            Directory.CreateDirectory(dir);
            if (_cacheSwept) return true;
            _cacheSwept = true;
            var cutoff = DateTime.UtcNow - StaleTempAge;
            foreach (var f in Directory.EnumerateFiles(dir, "*.part"))
                if (File.GetLastWriteTimeUtc(f) < cutoff) File.Delete(f);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cross-promotion: cache folder {dir} unusable: {e.Message}");
            return false;
        }
    }

    /// <summary>Waits in a routine for work on a pool thread (file writes); only a completion flag is read.</summary>
    private sealed class TaskWait : IAsyncOperation
    {
        private readonly Task _task;
        public TaskWait(Task task)
        {
            _task = task;
            Engine.CurrentOrNull?.MainThread.Track(task);
        }
        public bool isDone => _task.IsCompleted;
    }

    // ------------------------------------------------------------------ choosing what to show

    public bool HasIconAd() => HasDownloadedIconAdIdsList.Count > 0;

    /// <summary>Chooses the icon to show (first-show rows first, then at random), sets its store link and name and returns its picture, or null.</summary>
    public Sprite? GetCurIconSprite()
    {
        int id = ChooseToShow(NeedFirstShowIconAdIdsList, IconAdIdsList, HasDownloadedIconAdIdsList, IconAdPriority);
        if (id <= 0) return null;
        curIconAdStoreURL = IconAdStoreURL(id);
        curIconAdName = IconADName(id);
        NeedFirstShowIconAdIdsList.Remove(id);
        return LoadIcon(id);
    }

    public bool HasVideoAd()
    {
        if (VideoAdIdsList.Count == 0 || HasDownloadedVideoAdIdsList.Count == 0 || NeedShowVideoAdIdsList.Count == 0) return false;
        int id = ChooseToShow(NeedFirstShowVideoAdIdsList, VideoAdIdsList, HasDownloadedVideoAdIdsList, VideoAdPriority);
        if (id <= 0 || !NeedShowVideoAdIdsList.Contains(id) || !HasDownloadedVideoAdIdsList.Contains(id)) return false;
        curVideoPlayerURL = VideoAdLocalURL(id);
        curVideoAdName = VideoAdName(id);
        curVideoAdStoreURL = VideoAdStoreURL(id);
        curVideoAdTitle = VideoAdTitle(id);
        isHPAd = VideoAdIsHPAd(id);
        NeedFirstShowVideoAdIdsList.Remove(id);
        NeedShowVideoAdIdsList.Remove(id);
        return true;
    }

    /// <summary>
    /// First-show rows that are cached, highest priority first (earliest of equals); otherwise up to 19
    /// uniform draws from all rows until one is cached, else the first cached row; 0 for none.
    /// </summary>
    private static int ChooseToShow(List<int> firstShow, List<int> all, List<int> downloaded, Func<int, int> priority)
    {
        if (firstShow.Count > 0)
        {
            int best = 0, chosen = 0;
            foreach (int id in firstShow)
            {
                if (!downloaded.Contains(id)) continue;
                int p = priority(id);
                if (p > best) { best = p; chosen = id; }
            }
            return chosen;
        }
        if (all.Count == 0) return 0;
        for (int i = 0; i < RandomDraws; i++)
        {
            int id = all[GameRandom.Range(0, all.Count - 1)];
            if (downloaded.Contains(id)) return id;
        }
        return downloaded.Count > 0 ? downloaded[0] : 0;
    }

    /// <summary>The cached icon of the app with this package identifier (a poster for its video), or null.</summary>
    internal Sprite? IconSpriteForPackage(string package)
    {
        foreach (int id in HasDownloadedIconAdIdsList)
            if (_iconAdss is not null && _iconAdss[id][2] == package) return LoadIcon(id);
        return null;
    }

    /// <summary>The package identifier of the video chosen last (for its poster).</summary>
    internal string CurVideoPackage()
    {
        if (_videoADss is null) return "";
        for (int n = 1; n < _videoADss.Length; n++)
            if (_videoADss[n] is { } row && VideoAdLocalURL(n) == curVideoPlayerURL) return row[2];
        return "";
    }

    private Sprite? LoadIcon(int id)
    {
        var path = IconAdLocalURL(id);
        if (_icons.TryGetValue(path, out var cached)) return cached;
        var texture = LoadTextureByIO(path);
        if (texture is null) { DropDamagedIcon(id); return null; }
        var sprite = TextureToSprite(texture);
        _icons[path] = sprite;
        return sprite;
    }

    /// <summary>Reads and decodes a cached image; a read error keeps the bytes read so far, a decode failure gives null.</summary>
    private static Texture2D? LoadTextureByIO(string path)
    {
        byte[] bytes;
        var got = new MemoryStream();
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (fs.Length > MaxIconBytes * 4) { Log.Error($"icon ads: cached image {path} is too large"); return null; }
            fs.CopyTo(got);
        }
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"icon ads: reading {path}: {e.Message}");
        }
        bytes = got.ToArray();
        if (bytes.Length == 0) return null;
        return ImageCodec.Decode(bytes, "house ad icon");
    }

    private static Sprite TextureToSprite(Texture2D texture) => new(texture, 0, 0, texture.width, texture.height, "house ad icon");

    /// <summary>Writes the file under a temporary name in the same folder, flushed to disk, then renames it over <paramref name="path"/>.</summary>
    private static void CreateFile(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path)!;
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    // ------------------------------------------------------------------ rows and cache names

    /// <summary>
    /// The 32-bit name of a cached file: FNV-1a (offset basis 2166136261, prime 16777619) over the UTF-8
    /// bytes of the download link, read as a signed integer. Fixed across runs and machines, unlike the
    /// runtime's string hash, because later runs find their files by it.
    /// </summary>
    public static int CacheHash(string link)
    {
        uint h = 2166136261;
        foreach (byte b in System.Text.Encoding.UTF8.GetBytes(link)) { h ^= b; h *= 16777619; }
        return unchecked((int)h);
    }

    /// <summary>
    /// The cache file name of a download link: <see cref="CacheHash"/> of its path and query when it is
    /// an http or https address, so a new host or port of the same server keeps the name; of the
    /// whole text otherwise.
    /// </summary>
    public static int CacheName(string link) =>
        CacheHash(Web.TryParseWebUrl(link, out var uri) ? uri.PathAndQuery : link);

    private static string AdCachePath() => Application.persistentDataPath + "/ADCache/";

    /// <summary>The cache files the current rows name (main thread), which eviction keeps.</summary>
    private HashSet<string> NamedByRows()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (_iconAdss is not null) for (int n = 1; n < _iconAdss.Length; n++) if (_iconAdss[n] is { Length: > 0 }) names.Add(Path.GetFileName(IconAdLocalURL(n)));
        if (_videoADss is not null) for (int n = 1; n < _videoADss.Length; n++) if (_videoADss[n] is { Length: > 0 }) names.Add(Path.GetFileName(VideoAdLocalURL(n)));
        return names;
    }

    /// <summary>
    /// Deletes the oldest files of the cache folder (by last write) that no current row names, until
    /// it holds at most <see cref="MaxCacheBytes"/>. Names a catalogue no longer lists can never be
    /// shown again, so without this the folder would only grow. Sub-folders and the file just written stay.
    /// </summary>
    internal static void Evict(string dir, HashSet<string> keep, string justWritten, long cap = MaxCacheBytes)
    {
        var files = new List<FileInfo>();
        long total = 0;
        try
        {
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles())
            {
                // Another download's temporary file may be renamed between listing and reading its size.
                long length;
                try { length = f.Length; }
                catch (FileNotFoundException) { continue; }
                total += length;
                if (!keep.Contains(f.Name) && f.FullName != Path.GetFullPath(justWritten) && !f.Name.EndsWith(".part", StringComparison.Ordinal)) files.Add(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file just written stands; the size is looked at again after the next download.
            Log.Error($"cross-promotion: cannot list the cache {dir}: {e.Message}");
            return;
        }
        if (total <= cap) return;
        files.Sort((a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        int deleted = 0;
        foreach (var f in files)
        {
            if (total <= cap) break;
            long size = f.Length;
            if (!TryDelete(f.FullName)) continue;
            total -= size;
            deleted++;
        }
        if (deleted > 0) Log.Info($"cross-promotion: cache over {cap / (1024 * 1024)} MB; deleted the {deleted} oldest files no ad names");
    }

    private static bool TryDelete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cross-promotion: cannot delete {path}: {e.Message}");
            return false;
        }
    }

    private string IconADName(int id) => _iconAdss![id][1];
    private int IconAdPriority(int id) => TryPriority(_iconAdss![id], out int p) ? p : 0;
    private bool IconAdIsSelf(int id) => _iconAdss![id][2] == Application.identifier;
    private string IconAdDownloadURL(int id) => _iconAdss![id][4];
    private string IconAdStoreURL(int id) => _iconAdss![id][5];
    private string IconAdLocalURL(int id) => AdCachePath() + CacheName(IconAdDownloadURL(id)).ToString(CultureInfo.InvariantCulture);
    private string VideoAdName(int id) => _videoADss![id][1];
    private int VideoAdPriority(int id) => TryPriority(_videoADss![id], out int p) ? p : 0;
    private bool VideoAdIsSelf(int id) => _videoADss![id][2] == Application.identifier;
    private string VideoAdDownloadURL(int id) => _videoADss![id][4];
    private string VideoAdStoreURL(int id) => _videoADss![id][5];
    private bool VideoAdIsHPAd(int id) => _videoADss![id][6] == "1";
    private string VideoAdTitle(int id) => _videoADss![id][7];
    private string VideoAdLocalURL(int id) => AdCachePath() + CacheName(VideoAdDownloadURL(id)).ToString(CultureInfo.InvariantCulture) + ".mp4";
    private bool HasDownloadIconAd(int id) => File.Exists(IconAdLocalURL(id));
    /// <summary>Cached and whole: the MP4 check reads only the box headers, a few bytes per top-level box.</summary>
    private bool HasDownloadVideoAd(int id) => Mp4Check.IsCompleteFile(VideoAdLocalURL(id));
}
