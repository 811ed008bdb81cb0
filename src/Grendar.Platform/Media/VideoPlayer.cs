using System.Collections.Generic;

namespace Grendar.Platform;

/// <summary>
/// Plays a local video file into <see cref="targetImage"/>. Playback starts when the player becomes
/// active and enabled with a <see cref="url"/> set (or when the url changes while it is), and stops when
/// it is switched off, hidden with its panel or destroyed with its scene. Frames are decoded off the
/// main thread (<see cref="VideoDecoder"/>); each frame the player copies the newest one into its
/// texture, which the host uploads when it changes. Sound is never decoded (house ads play muted).
/// Without ffmpeg, or when the file does not decode, the image shows <see cref="posterSprite"/>; the
/// missing decoder is logged once per run.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public string url = "";
    public Image? targetImage;
    /// <summary>Shown while no frame has arrived and when the video cannot play.</summary>
    public Sprite? posterSprite;
    public bool isLooping = true;
    public int width = 320, height = 180;
    public float frameRate = 25f;

    [NotCopied] private VideoDecoder? _decoder;
    [NotCopied] private Texture2D? _texture;
    [NotCopied] private Sprite? _frameSprite;
    [NotCopied] private string _playing = "";
    [NotCopied] private bool _failureLogged;
    internal static bool _missingDecoderLogged;
    /// <summary>Textures of destroyed players, reused by new ones so repeated visits add no GPU textures.</summary>
    private static readonly List<Texture2D> _freeTextures = new();

    public bool isPlaying => _decoder is not null && _decoder.failure is null;
    /// <summary>Frames shown since playback started.</summary>
    public int framesShown { get; private set; }

    public override void OnEnable() => Play();
    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        if (_texture is not null) { _freeTextures.Add(_texture); _texture = null; }
    }

    /// <summary>Starts (or restarts) playing <see cref="url"/>.</summary>
    public void Play()
    {
        Stop();
        _playing = url;
        ShowPoster();
        if (string.IsNullOrEmpty(url) || !isActiveAndEnabled) return;
        if (VideoDecoder.FfmpegPath is null)
        {
            if (!_missingDecoderLogged) { _missingDecoderLogged = true; Log.Info("video: ffmpeg is not installed; video ads show a still picture"); }
            return;
        }
        _decoder = new VideoDecoder(url, width, height, frameRate, isLooping);
        if (!_decoder.Start()) ReportFailure();
    }

    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
        _playing = "";
        framesShown = 0;
    }

    public override void LateUpdate()
    {
        if (_playing != url) { Play(); return; }
        var d = _decoder;
        if (d is null) return;
        if (d.failure is not null && d.FramesDecoded == 0) { ReportFailure(); Stop(); _playing = url; return; }
        var tex = Texture();
        if (!d.TryCopyLatest(tex.pixels)) return;
        tex.Apply();
        framesShown++;
        if (targetImage is not null && !ReferenceEquals(targetImage.sprite, _frameSprite))
        {
            targetImage.sprite = _frameSprite;
            targetImage.color = Color.white;
        }
    }

    private Texture2D Texture()
    {
        if (_texture is not null) return _texture;
        for (int i = _freeTextures.Count - 1; i >= 0; i--)
        {
            var t = _freeTextures[i];
            if (t.width != width || t.height != height) continue;
            _freeTextures.RemoveAt(i);
            _texture = t;
            break;
        }
        _texture ??= new Texture2D(width, height, "video");
        _frameSprite = new Sprite(_texture);
        return _texture;
    }

    private void ShowPoster()
    {
        if (targetImage is not null && posterSprite is not null) targetImage.sprite = posterSprite;
    }

    private void ReportFailure()
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Error($"video '{url}' does not play: {_decoder?.failure}");
    }
}
