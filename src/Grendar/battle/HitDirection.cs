using System;
using System.Numerics;
using Grendar.Platform;

namespace Grendar.Battle;

/// <summary>
/// Short-lived markers around the crosshair that point toward where an enemy shell that hit the
/// player came from, so the player learns where to turn. Each marker fades out over
/// <see cref="FadeSeconds"/> and follows the view as the tank turns; a few can show at once.
/// Presentation only: it changes nothing in the battle.
/// </summary>
public class HitDirection : Behaviour
{
    public const float FadeSeconds = 1f;

    /// <summary>Pivots at the crosshair's centre; each turns its marker image (its first child) around the centre.</summary>
    public Transform[] markers = Array.Empty<Transform>();

    [NotCopied] private Vector3[] _toward = Array.Empty<Vector3>();
    [NotCopied] private float[] _age = Array.Empty<float>();
    [NotCopied] private Image?[] _images = Array.Empty<Image?>();
    [NotCopied] private int _next;

    public override void Awake()
    {
        int n = markers.Length;
        _toward = new Vector3[n];
        _age = new float[n];
        _images = new Image?[n];
        for (int i = 0; i < n; i++)
        {
            _age[i] = FadeSeconds;
            _images[i] = markers[i].Alive() && markers[i].childCount > 0 ? markers[i].GetChild(0).gameObject.GetComponent<Image>() : null;
            if (markers[i].Alive()) markers[i].gameObject.SetActive(false);
        }
    }

    /// <summary>Shows a marker pointing along <paramref name="towardShooter"/> (a world direction; its height is ignored).</summary>
    public void Show(Vector3 towardShooter)
    {
        if (markers.Length == 0) return;
        var flat = new Vector3(towardShooter.X, 0, towardShooter.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        int i = _next;
        _next = (_next + 1) % markers.Length;
        _toward[i] = Vector3.Normalize(flat);
        _age[i] = 0f;
        if (markers[i].Alive()) markers[i].gameObject.SetActive(true);
        Place(i);
    }

    /// <summary>Markers showing now (tests).</summary>
    public int visibleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _age.Length; i++) if (_age[i] < FadeSeconds) n++;
            return n;
        }
    }

    /// <summary>The on-screen angle of a marker, degrees clockwise from straight up (tests).</summary>
    public float ScreenAngle(int index)
    {
        var cam = Camera.main;
        float viewYaw = cam is not null ? Euler.YawOf(cam.transform.forward) : 0f;
        return Mathf.DeltaAngle(viewYaw, Euler.YawOf(_toward[index]));
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _age.Length; i++)
        {
            if (_age[i] >= FadeSeconds) continue;
            _age[i] += dt;
            if (_age[i] >= FadeSeconds)
            {
                if (markers[i].Alive()) markers[i].gameObject.SetActive(false);
                continue;
            }
            Place(i);
        }
    }

    private void Place(int i)
    {
        if (!markers[i].Alive()) return;
        // Clockwise on screen is a negative turn about the screen's z axis.
        markers[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -ScreenAngle(i) * Euler.Deg2Rad);
        var img = _images[i];
        if (img is null) return;
        float k = 1f - _age[i] / FadeSeconds;
        var c = img.color;
        img.color = new Color(c.r, c.g, c.b, k * (2f - k));   // eases out: stays strong, then goes
    }
}
